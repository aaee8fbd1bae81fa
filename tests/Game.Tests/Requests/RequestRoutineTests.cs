/*
 * Runs the world map, territory and platform request routines from start to callback on a
 * component of a live scene. Each test gets its own harness and screen object, created in
 * InitializeAsync and released in DisposeAsync. Tests that need one answer go through Run, which
 * starts the routine, steps the harness until a callback arrives and returns what it was given. A
 * test must sign in first unless the lack of a session is its subject. Refusals by the server come
 * back through onOk inside the record, while onErr carries failures to get an answer, such as a
 * missing session or a stopped server.
 */
using System.Collections;
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Requests;

/// <summary>The typed request routines against the local server, started on a screen's object as the game does.</summary>
public class RequestRoutineTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body, hence
    /// the null-forgiving initialisers.
    /// </summary>
    GameHarness h = null!;
    RoutineHost screen = null!;

    public async Task InitializeAsync()
    {
        h = await GameHarness.StartAsync();
        // The routine host is created through h.Main, as are the routine starts in Run, so scene
        // work stays inside the harness's own call.
        screen = h.Main(() => new SceneObject("screen").AddComponent<RoutineHost>());
    }

    public Task DisposeAsync() => h.DisposeAsync().AsTask();

    /// <summary>Runs one routine to its single callback; the value handed to onOk, or the error text.</summary>
    async Task<(T? Ok, string? Error, int Calls)> Run<T>(Func<Action<T?>, Action<string>, IEnumerator> routine) where T : class
    {
        T? ok = null;
        string? error = null;
        // Counts both callbacks together, so one call to onOk followed by one to onErr shows up as
        // 2.
        int calls = 0;
        h.Main(() => screen.StartRoutine(routine(v => { ok = v; calls++; }, e => { error = e; calls++; })));
        Assert.True(await h.UntilAsync(() => calls > 0));
        // Steps on after the first callback so that a wrongly repeated one still has a chance to
        // be counted before the result is returned.
        h.Step(3);
        return (ok, error, calls);
    }

    [Fact]
    public async Task World_map_info_chunk_and_entities()
    {
        await h.SignInAsGuestAsync();
        var (info, error, calls) = await Run<WorldmapApi.WorldmapInfo>((ok, err) => WorldmapApi.FetchInfo(ok, err));
        Assert.Null(error);
        Assert.Equal(1, calls);
        Assert.Equal(1200, info!.MapSize);
        Assert.NotEmpty(info.Platforms!);
        Assert.All(info.Platforms!, p => Assert.False(string.IsNullOrEmpty(p.Id)));
        Assert.Equal(4, info.Biomes!.Count);

        var city = NakamaConnection.PlayerState!["city"];
        // Falls back to 600, the middle of the 1200-wide map, for a coordinate the player state
        // lacks, so the request stays on the map either way.
        var (x, y) = (city["x"].IsPresent ? city["x"].AsInt : 600, city["y"].IsPresent ? city["y"].AsInt : 600);
        var (chunk, chunkError, _) = await Run<WorldmapApi.WorldmapEntities>((ok, err) => WorldmapApi.FetchChunk(x, y, 60, ok, err));
        Assert.Null(chunkError);
        // The reply echoes the request, which proves that x, y and radius arrived in the right
        // order.
        Assert.Equal((x, y, 60), (chunk!.X, chunk.Y, chunk.Radius));
        Assert.NotEmpty(chunk.Cells!);

        var (all, allError, _) = await Run<WorldmapApi.WorldmapEntities>((ok, err) => WorldmapApi.FetchEntities(ok, err));
        Assert.Null(allError);
        Assert.Equal(1200, all!.MapSize);
        // The full entity list does not mark the player's own city; only the chunk reply does.
        Assert.All(all.Entities!, e => Assert.False(e.Player));
    }

    [Fact]
    public async Task The_player_city_is_among_the_chunk_entities()
    {
        await h.SignInAsGuestAsync();
        var (info, _, _) = await Run<WorldmapApi.WorldmapInfo>((ok, err) => WorldmapApi.FetchInfo(ok, err));
        var (all, _, _) = await Run<WorldmapApi.WorldmapEntities>((ok, err) => WorldmapApi.FetchEntities(ok, err));
        // With no Player flag in the full list, the own city is found by its kind together with an
        // id equal to the session's user id.
        var mine = all!.Entities!.FirstOrDefault(e => e.Kind == "city" && e.Id == NakamaConnection.Session!.UserId);
        Assert.NotNull(mine);
        // Centres the chunk on the city just found, so even a radius of 10 must contain it.
        var (chunk, _, _) = await Run<WorldmapApi.WorldmapEntities>((ok, err) => WorldmapApi.FetchChunk(mine.X, mine.Y, 10, ok, err));
        var own = Assert.Single(chunk!.Entities!, e => e.Id == mine.Id);
        Assert.True(own.Player);
        Assert.Equal(info!.MapSize, chunk.MapSize);
    }

    [Fact]
    public async Task Territory_flag_preview_and_platform_of_a_map_platform()
    {
        await h.SignInAsGuestAsync();
        var (info, _, _) = await Run<WorldmapApi.WorldmapInfo>((ok, err) => WorldmapApi.FetchInfo(ok, err));
        var platform = info!.Platforms![0];

        var (territory, error, _) = await Run<TerritoryApi.TerritoryData>((ok, err) => TerritoryApi.FetchTerritory(platform.Id, ok, err));
        Assert.Null(error);
        // The record's error key is passed as the assertion message, so a failing run shows the
        // server's reason.
        Assert.True(territory!.Ok, territory.Error);
        Assert.Equal(platform.Id, territory.PlatformId);
        Assert.NotEmpty(territory.Rects);

        // The platform's own position is used as the flag spot. The refusal still counts as an
        // answer: onErr stays silent and the record holds Ok false with a key.
        var (preview, previewError, _) = await Run<TerritoryApi.FlagPreview>((ok, err) => TerritoryApi.FetchFlagPreview(platform.X, platform.Y, ok, err));
        Assert.Null(previewError);
        Assert.False(preview!.Ok); // a guest has no federation
        Assert.StartsWith("flag.error.", preview.Error);

        var (data, platformError, _) = await Run<PlatformApi.PlatformData>((ok, err) => PlatformApi.Fetch(platform.Id, ok, err));
        Assert.Null(platformError);
        Assert.Equal(platform.Id, data!.Id);
    }

    [Fact]
    public async Task Treasury_and_distribution_without_a_federation_are_refusals_in_the_record()
    {
        await h.SignInAsGuestAsync();
        var (treasury, error, _) = await Run<TerritoryApi.TreasuryData>((ok, err) => TerritoryApi.FetchTreasury(ok, err));
        Assert.Null(error);
        Assert.False(treasury!.Ok);
        Assert.False(string.IsNullOrEmpty(treasury.Error));

        // The reply is handed over as a raw node rather than a typed record, so the test unwraps
        // it with TerritoryApi.Body before reading ok. A new GUID gives each run its own request
        // id.
        var (reply, distributeError, _) = await Run<JNode>((ok, err) => TerritoryApi.DistributeTreasury("equal", Guid.NewGuid().ToString(), ok, err));
        Assert.Null(distributeError);
        Assert.True(reply!.IsObject);
        Assert.False(TerritoryApi.Body(reply)!["ok"].AsBool);

        var (own, ownError, _) = await Run<PlatformApi.PlatformData>((ok, err) => PlatformApi.Fetch("", ok, err));
        // Run returns only after a callback, so a null error together with a null value means that
        // onOk was called with null.
        Assert.Null(ownError);
        Assert.Null(own); // {} asks for the own federation's platform: a guest has none
    }

    [Fact]
    public async Task Without_a_session_every_routine_reports_the_error_once()
    {
        // Every entry fails the test from its onOk and shares the same error list, so the list's
        // length is the number of errors reported by all routines together.
        var routines = new List<Func<Action<string>, IEnumerator>>
        {
            err => WorldmapApi.FetchInfo(_ => Assert.Fail("onOk"), err),
            err => WorldmapApi.FetchChunk(1, 2, 3, _ => Assert.Fail("onOk"), err),
            err => WorldmapApi.FetchEntities(_ => Assert.Fail("onOk"), err),
            err => TerritoryApi.FetchTerritory("green", _ => Assert.Fail("onOk"), err),
            err => TerritoryApi.FetchFlagPreview(1, 2, _ => Assert.Fail("onOk"), err),
            err => TerritoryApi.FetchTreasury(_ => Assert.Fail("onOk"), err),
            err => TerritoryApi.DistributeTreasury("equal", "r", _ => Assert.Fail("onOk"), err),
            err => PlatformApi.Fetch("green", _ => Assert.Fail("onOk"), err),
        };
        var errors = new List<string>();
        h.Main(() => { foreach (var r in routines) screen.StartRoutine(r(errors.Add)); });
        // No sign-in happens in this test. The routines must keep quiet up to 19 and have reported
        // by 21, which pins the wait between those two points.
        h.Advance(19);
        Assert.Empty(errors);
        h.Advance(2);
        // All the texts are equal, so this checks their number and wording but not which routine
        // reported first.
        Assert.Equal(Enumerable.Repeat("Sin sesión", routines.Count), errors);
        h.Advance(5);
        // Advancing further shows that no routine reports a second time.
        Assert.Equal(routines.Count, errors.Count);
    }

    [Fact]
    public async Task A_server_that_went_away_is_an_error_text()
    {
        await h.SignInAsGuestAsync();
        // The server is stopped only after signing in, so a session had been established and this
        // differs from the case without one.
        await h.StopServerAsync();
        var (info, error, calls) = await Run<WorldmapApi.WorldmapInfo>((ok, err) => WorldmapApi.FetchInfo(ok, err));
        Assert.Null(info);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task A_routine_ends_with_the_object_that_runs_it()
    {
        await h.SignInAsGuestAsync();
        int calls = 0;
        bool started = false;
        // Started and destroyed after the frame's routine step: an object marked for destruction lives until
        // the end of its frame, so a reply already in before a later routine step would still be delivered.
        h.Host.AddPhaseHandler(FramePhase.Layout, () =>
        {
            // The handler stays registered and runs again in later frames, so the flag limits it
            // to a single start and destroy.
            if (started) return;
            started = true;
            screen.StartRoutine(WorldmapApi.FetchInfo(_ => calls++, _ => calls++));
            EngineObject.Destroy(screen.SceneObject);
        });
        h.Advance(2);
        // Without this check, zero calls would also pass if the handler had never run.
        Assert.True(started);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(0, calls);
    }
}
