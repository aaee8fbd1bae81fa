using Engine;
using Engine.UI;
using XOL.Boot.Login;
using XOL.UI;

namespace Window.Tests;

/// <summary>Typed keys reach the field the player tapped and no other.</summary>
public class TypingWindowTests
{
    [Fact]
    public void The_commanders_name_typed_in_the_prompt_stays_out_of_the_chat_fields()
    {
        using var run = CityWindowRun.Start("es");
        run.EnterCity();
        Assert.True(run.FramesUntil(() => SceneObject.FindFirst<SaveName>() is { enterNameINputField.SceneObject.ActiveInHierarchy: true }, 30), "no name prompt");
        // The deal of the day the first home screen shows goes first, by its close button.
        Assert.True(run.FramesUntil(() => SceneObject.FindFirst<HotDealPopup>() is { SceneObject.ActiveInHierarchy: true }, 30), "no deal of the day");
        run.Frames(10);
        run.Tap((RectTransform)SceneObject.FindFirst<HotDealPopup>()!.Transform.FindDeep("CloseButton")!);
        Assert.True(run.FramesUntil(() => SceneObject.FindFirst<HotDealPopup>() is not { SceneObject.ActiveInHierarchy: true }, 10), "the deal stayed");
        run.Frames(5);
        var prompt = SceneObject.FindFirst<SaveName>()!.enterNameINputField!;
        var name = prompt.SceneObject;

        run.Tap((RectTransform)name.Transform);
        Assert.True(prompt.IsFocused, "the tap did not focus the name field");
        run.Type("Zorro");
        Assert.Equal("Zorro", prompt.Value);

        // Every other field of the city, the global chat's bar and panel among them, is as it was: empty.
        var others = SceneObject.FindAll<InputField>(true).Where(f => f != prompt).ToList();
        Assert.Contains(others, f => f.SceneObject.Name == "Chat InputField (TMP)");
        Assert.All(others, f => Assert.True(f.Value == "", f.SceneObject.Name + " took \"" + f.Value + "\""));
        Assert.All(others, f => Assert.False(f.IsFocused, f.SceneObject.Name + " is focused"));
    }
}
