/*
 * Shows one catalogue row with its training time, then runs a single training order whose state is
 * held in inProgress, startTime and endTime. Enabling the window requests the catalogue, and its
 * loaded event leads to SetDetails, which picks the troop and its unit time. Moving the slider
 * multiplies that unit time into the order time, which Onclick_TrainTroop turns into an end time.
 * Two routines then run side by side: Timer waits for the end, while Display moves the progress
 * slider. Whichever gets there first, or a skip, calls Finish, which stops both and credits the
 * troop in PlayerTroopData.
 */
using System.Collections;
using Engine;
using Engine.UI;
using XOL;
using XOL.Data;
using XOL.Network;
using XOL.Troop;

/// <summary>
/// The older troop-level training window, placed by a scene template that wires its buttons, slider and
/// references: it shows a row of the troop catalogue and trains troop 0 or 1 on the device, on web time.
/// </summary>
public sealed class LevelTroopUI : Component
{
    const string Tag = "LevelTroopUI: ";

    /// <summary>The window last enabled.</summary>
    public static LevelTroopUI? instance { get => GameState.Current.Instance<LevelTroopUI>(); set => GameState.Current.SetInstance(value); }

    /// <summary>
    /// Added to the troop index to find the catalogue row; it does not change troopIndex, which
    /// decides the unit time and the troop credited.
    /// </summary>
    public int tabIndex;
    public Text? nameTxt;
    public Transform? contentParent;
    public SceneObject? detailTxtPrefab;
    public SceneObject? bottomPre, bottomPost;
    public bool inProgress;
    public DateTime startTime, endTime;
    /// <summary>
    /// The time for one unit; Onslide_Training multiplies hours, minutes and seconds by the
    /// slider's whole value into the final fields.
    /// </summary>
    public int initialDays, initialHours, initialMinutes, initialSeconds;
    public int finalDays, finalHours, finalMinutes, finalSeconds;
    public SceneObject? window;
    public Slider? timeLeftSlider;
    public Routine? lastTimer, lastDisplay;
    public SceneObject? reqParent, reqElementPrefab;
    public Slider? trainSlider;
    public Text? trainValue;
    public Text? timeTxt;
    public TimeSpan reqTime;
    public int maxTrainValue = 20;
    public int minTrainValue = 1;
    public int troopIndex;

    /// <summary>
    /// The flag lives in the game state's records, not in the component, so enabling the window
    /// again or enabling another one does not subscribe a second time.
    /// </summary>
    static bool hooked => GameState.Current.Records<Hook>().Done;

    protected override void OnEnable()
    {
        if (trainSlider != null)
        {
            trainSlider.MinValue = minTrainValue;
            trainSlider.MaxValue = maxTrainValue;
        }
        instance = this;
        if (!hooked)
        {
            GameState.Current.Records<Hook>().Done = true;
            // The handler looks up instance when the event fires instead of capturing this window,
            // so one subscription serves whichever window was enabled last.
            APIManager.TroopCatalogueLoaded += () => instance?.SetDetails(0);
        }
        var api = APIManager.instance;
        if (api == null) Log.Warning(Tag + "no hay APIManager para cargar el catálogo de tropas");
        else api.CallGetCharacterList();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space)) return;
        Log.Info("BasicInfantry: " + PlayerTroopData.troopData.GetValueOrDefault(CampTroopsType.BasicInfantry)
                 + ", BasicGunner: " + PlayerTroopData.troopData.GetValueOrDefault(CampTroopsType.BasicGunner));
    }

    /// <summary>
    /// The fraction is cut off, so 3.9 counts as 3; without a slider it is 0, which makes both the
    /// computed time and the credit zero.
    /// </summary>
    int SliderWhole => trainSlider == null ? 0 : (int)trainSlider.Value;

    /// <summary>Shows troop <paramref name="index"/>: its unit time, the order time last computed, and the catalogue row's name and details.</summary>
    public void SetDetails(int index)
    {
        troopIndex = index;
        FetchTimeData();
        SetTimeDetails();
        var list = SavedAPIData.troopsList;
        var at = index + tabIndex;
        // By this point the troop index and time text are already updated; a row outside the
        // catalogue leaves the previous name and details showing.
        if (at < 0 || at >= list.Count)
        {
            Log.Warning(Tag + "no hay fila " + at + " en el catálogo de tropas");
            return;
        }
        var row = list[at];
        if (!row.TryGetValue("Name", out var name))
        {
            Log.Warning(Tag + "la fila " + at + " del catálogo no tiene \"Name\"");
            name = "";
        }
        if (nameTxt != null) nameTxt.Value = name;
        if (trainValue != null) trainValue.Value = trainSlider == null ? "" : trainSlider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (contentParent != null)
            for (int i = contentParent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(contentParent.GetChild(i).SceneObject);
        Log.Info(name);

        int n = 0, count = row.Count;
        foreach (var (key, value) in row)
        {
            n++;
            // The first three entries and the last one are not listed: a row of six shows its
            // fourth and fifth, and a row of four or fewer shows none.
            if (n <= 3 || n == count || detailTxtPrefab == null || contentParent == null) continue;
            var detail = Instantiate(detailTxtPrefab, contentParent);
            detail.SetActive(true);
            SetChildText(detail, 0, key);
            SetChildText(detail, 1, value);
        }
    }

    static void SetChildText(SceneObject o, int child, string value)
    {
        if (o.Transform.ChildCount <= child) return;
        var t = o.Transform.GetChild(child).SceneObject.GetComponent<Text>();
        if (t != null) t.Value = value;
    }

    public void Onclick_LevelBtns(int value)
    {
        tabIndex = value;
        SetDetails(0);
    }

    public void Onslide_Training()
    {
        var v = SliderWhole;
        if (v > maxTrainValue) return;
        if (trainValue != null && trainSlider != null) trainValue.Value = trainSlider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // For troop 1 (15 s) and a slider at 20 this gives 300 seconds, which SetTimeDetails shows
        // as 00:05:00.
        finalHours = v * initialHours;
        finalMinutes = v * initialMinutes;
        finalSeconds = v * initialSeconds;
        SetTimeDetails();
    }

    public void Onclick_SliderPlus()
    {
        if (trainSlider != null && SliderWhole <= maxTrainValue) trainSlider.Value += 1;
    }

    public void Onclick_SliderMinus()
    {
        if (trainSlider != null && trainSlider.Value > 0) trainSlider.Value -= 1;
    }

    public void Onclick_TrainTroop()
    {
        startTime = WebTime.Now();
        endTime = startTime.AddDays(finalDays).AddHours(finalHours).AddMinutes(finalMinutes).AddSeconds(finalSeconds);
        // Must be set before RedrawBottom, which reads it to choose the bottom panel and to start
        // Display; endTime must likewise be set before Timer starts, since Timer computes its wait
        // from it.
        inProgress = true;
        lastTimer = StartRoutine(Timer());
        RedrawBottom();
    }

    public void Onclick_SkipTimer()
    {
        endTime = WebTime.Now();
        inProgress = false;
        // Timer's wait was fixed when it started and does not follow the new endTime, so it has to
        // be stopped here.
        StopTimers();
        if (timeLeftSlider != null) timeLeftSlider.Value = 1;
        Finish();
    }

    public void Onclick_BackBtn()
    {
        var back = ActionCollection.Onclick_BuildingBackBtn;
        if (back != null) Log.Guard(back, Tag + "Onclick_BuildingBackBtn");
        CloseWindow();
    }

    public void OpenWindow()
    {
        // Activated before the redraw because Display's loop ends when the window is not active in
        // the hierarchy.
        window?.SetActive(true);
        RedrawBottom();
    }

    public void CloseWindow() => window?.SetActive(false);

    public void GetDetails()
    {
        var list = SavedAPIData.troopsList;
        Log.Info(list.Count > 1 && list[1].TryGetValue("Name", out var name) ? name : Tag + "no hay fila 1 con \"Name\"");
    }

    /// <summary>The unit time of troop 0 (10 s) or 1 (15 s); other troops keep theirs.</summary>
    public void FetchTimeData()
    {
        if (troopIndex is not (0 or 1)) return;
        initialDays = initialHours = initialMinutes = 0;
        initialSeconds = troopIndex == 0 ? 10 : 15;
    }

    public void SetTimeDetails()
    {
        reqTime = new TimeSpan(finalHours, finalMinutes, finalSeconds);
        if (timeTxt == null) return;
        // TimeSpan carries the overflow, and whole days go in front: 90000 seconds reads
        // 1.01:00:00.
        var hms = ((int)reqTime.TotalHours % 24).ToString("00") + ":" + reqTime.Minutes.ToString("00") + ":" + reqTime.Seconds.ToString("00");
        timeTxt.Value = reqTime.Days >= 1 ? reqTime.Days + "." + hms : hms;
    }

    public bool isInProgress() => inProgress;

    public bool CheckForMaxValue(int value) => value <= maxTrainValue;

    void RedrawBottom()
    {
        bottomPre?.SetActive(!inProgress);
        bottomPost?.SetActive(inProgress);
        if (inProgress) lastDisplay = StartRoutine(Display());
    }

    IEnumerator Timer()
    {
        yield return new WaitSeconds((float)Math.Max(0, (endTime - WebTime.Now()).TotalSeconds));
        Finish();
    }

    IEnumerator Display()
    {
        // The floor keeps the division below from dividing by zero when an order has no length.
        var whole = Math.Max(1e-3, (endTime - startTime).TotalSeconds);
        var left = (endTime - WebTime.Now()).TotalSeconds;
        var start = TimeSpan.FromSeconds(Math.Max(0, left));
        while (inProgress && (window == null || window.ActiveInHierarchy))
        {
            // The share of the order elapsed on web time: with 4 s left of 10 the slider stands at
            // 0.6.
            if (timeLeftSlider != null) timeLeftSlider.Value = (float)(1 - (endTime - WebTime.Now()).TotalSeconds / whole);
            // The order ends here once the local countdown is down to a second, usually ahead of
            // Timer; Finish stops Timer, so the troop is not credited twice.
            if (left <= 1)
            {
                Finish();
                yield break;
            }
            if (start.TotalHours < 1) yield return null;
            else if (start.TotalDays < 1) yield return new WaitSeconds(start.Seconds);
            else yield return new WaitSeconds(60f * start.Minutes);
            left -= Time.Delta;
        }
    }

    void StopTimers()
    {
        StopRoutine(lastTimer);
        StopRoutine(lastDisplay);
        lastTimer = lastDisplay = null;
    }

    /// <summary>Ends the order once: the troop is credited by the slider's whole value and the other routine stops.</summary>
    void Finish()
    {
        // Cleared before RedrawBottom, which would otherwise keep the in-progress panel and start
        // a new Display.
        inProgress = false;
        StopTimers();
        Log.Info("Troops finished..!");
        var kind = troopIndex switch { 0 => CampTroopsType.BasicInfantry, 1 => CampTroopsType.BasicGunner, _ => (CampTroopsType?)null };
        // Troop indexes other than 0 and 1 have no kind and credit nothing; a kind without an
        // entry counts from 0.
        if (kind is { } k) PlayerTroopData.troopData[k] = PlayerTroopData.troopData.GetValueOrDefault(k) + SliderWhole;
        RedrawBottom();
    }

    sealed class Hook
    {
        public bool Done;
    }
}
