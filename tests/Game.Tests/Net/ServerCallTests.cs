using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

/// <summary>The typed call against the local server: each way a call ends, and what each failure choice does.</summary>
public class ServerCallTests
{
    public enum Choice { LogOnly, Toast, ToastMessage, Status, Handle }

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
}
