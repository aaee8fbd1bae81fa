using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

/// <summary>The typed call against the local server: each way a call ends, and what each failure choice does.</summary>
public class ServerCallTests
{
    public enum Choice { LogOnly, Toast, ToastMessage, Status, Handle, ToastIfUnanswered, LogError }

    public static TheoryData<string, string, Envelope, bool, CallFault?> Endings => new()
    {
        // procedure, payload, envelope, reader breaks the shape, expected fault (null: read)
        { "player_bootstrap", "{}", Envelope.BodyOrRoot, false, null },
        { "player_bootstrap", "{}", Envelope.BodyOrRoot, true, CallFault.Unreadable },
        { "no_such_procedure", "{}", Envelope.Body, false, CallFault.Transport },
        { "march_recall", "{\"marchId\":\"none\"}", Envelope.Status, false, CallFault.Refused },
        { "player_bootstrap", "{}", Envelope.Body, false, CallFault.Unreadable }, // no "Body" in this reply
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_call_reads_its_reply_or_fails_once_with_its_cause(string id, string payload, Envelope envelope, bool breakShape, CallFault? fault)
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        int failures = 0;
        var call = h.Main(() => ServerCall.Start(id, payload, envelope,
            body => breakShape ? ReplyReader.Items(body["city"], "city").Count : 1,
            OnFailure.Handle("TEST: ", _ => failures++)));
        Assert.True(await h.UntilAsync(() => call.Done));
        _ = call.Done;
        Assert.Equal(fault == null, call.Ok);
        Assert.Equal(fault, call.Failure?.Fault);
        Assert.Equal(fault == null ? 0 : 1, failures);
        if (fault != null)
            Assert.True(logged.Contains("TEST: " + id + " falló: " + call.Failure!.Value.Message, LogLevel.Warning));
        else
            Assert.Equal(1, call.Value);
    }

    [Theory]
    [InlineData(Choice.LogOnly, null, null)]
    [InlineData(Choice.Toast, "Error: {0}", null)]
    [InlineData(Choice.ToastMessage, "{0}", null)]
    [InlineData(Choice.Status, null, "{0}")]
    public async Task A_refusal_does_what_the_call_names(Choice choice, string? toast, string? status)
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        string? shown = null;
        var onFailure = choice switch
        {
            Choice.LogOnly => OnFailure.LogOnly("TEST: "),
            Choice.Toast => OnFailure.Toast("TEST: "),
            Choice.ToastMessage => OnFailure.ToastMessage("TEST: "),
            _ => OnFailure.Status("TEST: ", text => shown = text),
        };
        var call = h.Main(() => ServerCall.Start("march_recall", "{\"marchId\":\"none\"}", Envelope.Status, onFailure));
        Assert.True(await h.UntilAsync(() => call.Done));
        h.Step();
        var message = call.Failure!.Value.Message;
        Assert.NotEqual("Error", message); // the server's own words came through
        var toastNow = h.Main(() => GameToast.Instance != null && GameToast.Instance.SceneObject.ActiveInHierarchy ? GameToast.Instance.Label!.Value : null);
        Assert.Equal(toast == null ? null : string.Format(toast, message), toastNow);
        Assert.Equal(status == null ? null : string.Format(status, message), shown);
        Assert.True(logged.Contains("TEST: march_recall falló: " + message, LogLevel.Warning));
    }

    [Theory]
    [InlineData(Choice.ToastIfUnanswered, "no_such_procedure", "{}", "Error: {0}", LogLevel.Warning)]
    [InlineData(Choice.ToastIfUnanswered, "march_recall", "{\"marchId\":\"none\"}", null, LogLevel.Warning)]
    [InlineData(Choice.ToastIfUnanswered, "player_bootstrap", "{}", null, LogLevel.Warning)] // answered, but no "Status"
    [InlineData(Choice.LogError, "no_such_procedure", "{}", null, LogLevel.Error)]
    [InlineData(Choice.LogError, "march_recall", "{\"marchId\":\"none\"}", null, LogLevel.Error)]
    public async Task A_choice_toasts_only_what_it_names_and_logs_at_its_level(Choice choice, string id, string payload, string? toast, LogLevel level)
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var onFailure = choice == Choice.LogError ? OnFailure.LogError("TEST: ") : OnFailure.ToastIfUnanswered("TEST: ");
        var call = h.Main(() =>
        {
            GameToast.Instance?.SceneObject.SetActive(false);
            return ServerCall.Start(id, payload, Envelope.Status, onFailure);
        });
        Assert.True(await h.UntilAsync(() => call.Done));
        h.Step();
        var message = call.Failure!.Value.Message;
        var toastNow = h.Main(() => GameToast.Instance != null && GameToast.Instance.SceneObject.ActiveInHierarchy ? GameToast.Instance.Label!.Value : null);
        Assert.Equal(toast == null ? null : string.Format(toast, message), toastNow);
        Assert.Equal(1, logged.Count("TEST: " + id + " falló: " + message, level));
        Assert.Equal(0, logged.Count("TEST: " + id + " falló: ", level == LogLevel.Error ? LogLevel.Warning : LogLevel.Error));
    }

    public enum Ending { Read, Unreadable, Unanswered }

    [Theory]
    [InlineData("player_bootstrap", Envelope.BodyOrRoot, Ending.Read)]
    [InlineData("player_bootstrap", Envelope.Body, Ending.Unreadable)]
    [InlineData("no_such_procedure", Envelope.Body, Ending.Unanswered)]
    public async Task The_request_form_gives_onOk_the_value_or_the_failure_value_and_onError_only_a_missing_answer(string id, Envelope envelope, Ending ending)
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var (oks, errors) = (new List<string?>(), new List<string>());
        h.Main(() => NakamaConnection.Instance!.StartRoutine(ServerCall.Request(id, "{}", envelope,
            body => ReplyReader.Text(body["city"]["level"]), () => "none", "TEST: ", oks.Add, errors.Add)));
        Assert.True(await h.UntilAsync(() => oks.Count + errors.Count > 0));
        h.Step(5);
        Assert.Equal(ending switch { Ending.Read => ["1"], Ending.Unreadable => ["none"], _ => [] }, oks);
        Assert.Equal(ending == Ending.Unanswered ? 1 : 0, errors.Count);
    }

    [Fact]
    public async Task The_routine_form_hands_the_value_over_and_skips_it_on_failure()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        string? level = null;
        bool bad = false;
        h.Main(() =>
        {
            GameToast.Instance?.SceneObject.SetActive(false);
            NakamaConnection.Instance!.StartRoutine(ServerCall.Run("player_bootstrap", "{}", Envelope.BodyOrRoot,
                body => ReplyReader.Text(body["city"]["level"]), OnFailure.LogOnly("TEST: "), v => level = v));
            NakamaConnection.Instance!.StartRoutine(ServerCall.Run("no_such_procedure", "{}", Envelope.Body,
                _ => true, OnFailure.LogOnly("TEST: "), v => bad = v));
        });
        Assert.True(await h.UntilAsync(() => level != null));
        h.Step(5);
        Assert.Equal("1", level);
        Assert.False(bad);
    }

    public enum Direct { Read, NotRead, Quiet }

    [Theory]
    [InlineData(Direct.Read, true)]
    [InlineData(Direct.NotRead, true)]
    [InlineData(Direct.Quiet, false)]
    public async Task A_direct_call_goes_out_at_once_and_a_quiet_failure_writes_nothing(Direct form, bool signedIn)
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        if (signedIn) await h.SignInAsGuestAsync();
        var call = h.Main(() => form switch
        {
            Direct.Read => ServerCall.Direct("player_bootstrap", "{}", Envelope.Root, root => ReplyReader.Text(root["city"]["level"]), OnFailure.LogOnly("TEST: ")),
            // Not read: even a reply that is no object is an answer.
            Direct.NotRead => ServerCall.Direct<string?>("player_set_name", "{\"name\":\"Ana\"}", Envelope.None, _ => "sent", OnFailure.LogOnly("TEST: ")),
            _ => ServerCall.Direct<string?>("player_bootstrap", "{}", Envelope.Root, _ => "x", OnFailure.Quiet("TEST: ")),
        });
        Assert.True(await h.UntilAsync(() => call.Done));
        Assert.Equal(form switch { Direct.Read => "1", Direct.NotRead => "sent", _ => null }, call.Ok ? call.Value : null);
        if (form == Direct.Quiet)
        {
            Assert.Equal(CallFault.Transport, call.Failure!.Value.Fault); // no session: it failed at once instead of waiting
            Assert.False(logged.Contains("TEST: "));
        }
    }
}
