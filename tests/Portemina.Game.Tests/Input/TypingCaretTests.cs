using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Input;

public sealed class TypingCaretTests
{
    [Fact]
    public void A_field_taking_typing_lights_its_rim_and_blinks_a_caret_after_the_text_and_stops_when_typing_ends()
    {
        using var g = new TempGame("NothingYet", offline: true);
        g.Do(() =>
        {
            g.World.Scenes.Catalogue.Register("CaretStandIn", null, (w, _) =>
            {
                var o = new SceneObject(w, "Field", UiFactory.Canvas(w, "Canvas", 0)).Place(0, 0, 700, 130);
                var rim = o.AddComponent(new Image { color = Color.black, raycastTarget = true });
                var field = o.AddComponent(new InputField { textComponent = UiFactory.Label(o, "Text", "", 0, 0, 660, 130, 58) });
                o.AddComponent(new TypingCaret { field = field, caret = UiFactory.Label(o, "Caret", "", 0, 0, 660, 130, 58), rim = rim });
            });
            g.World.Scenes.LoadNow("CaretStandIn");
        });
        g.Game.Step();
        string Caret() => g.Do(() => g.World.Find("Caret")!.GetComponent<Text>()!.text);
        Color Rim() => g.Do(() => g.World.Find("Field")!.GetComponent<Image>()!.color);
        Assert.Equal("", Caret());

        g.Game.Tap("Field");
        g.Game.Step();
        g.Do(() => g.World.Find("Field")!.GetComponent<InputField>()!.text = "a<b");
        var seen = new HashSet<string>();
        for (int i = 0; i < 70; i++) { g.Game.Step(); seen.Add(Caret()); }
        // the typed text, escaped and clear, then the caret: lit half the time
        Assert.Contains("<color=#00000000>|a<\u200Bb</color>|", seen);
        Assert.Contains("<color=#00000000>|a<\u200Bb</color><color=#00000000>|</color>", seen);
        Assert.NotEqual(Color.black, Rim());

        g.Game.Key(InputKeys.Enter);
        g.Game.Step();
        Assert.Equal("", Caret());
        Assert.Equal(Color.black, Rim());
    }
}
