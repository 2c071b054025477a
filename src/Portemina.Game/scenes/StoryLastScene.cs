using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The final quiz, added over the battle: the god's question, three answers, and the white-out panel.</summary>
public static class StoryLastScene
{
    /// <summary>The answer buttons; "Pants" is the right one (the three keywords spell it out).</summary>
    public const string Right = "Pants", WrongA = "Noreason", WrongB = "Higoro";

    [SceneBuilder(SceneNames.StoryLast, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "QuizCanvas", MovieScenes.CanvasOrder);
        var back = UiFactory.Panel(canvas, "QuizBackground", Color.white, raycastTarget: true);
        back.sprite = world.Resources.LoadSprite("Images/GameStage/stage11");
        // the god on his cloud above the question, which sits on a card of its own below his feet
        UiFactory.Image(canvas, "God", "Images/Enemies/kami", 0, 860, 560, 600);
        var box = DrawnPanels.Card(canvas, "QuestionBox", 0, 330, 1120, 360, new Color(0.23f, 0.14f, 0.09f, 0.92f), radius: 56,
            outline: new Color(1f, 0.84f, 0.3f));
        UiFactory.Label(box, "Question", GameText.Get("quiz.question"), 0, 0, 1040, 320, 66, new Color(1f, 0.96f, 0.86f));

        var quiz = canvas.AddComponent(new StoryLastManager());
        quiz.Pants = Answer(canvas, Right, "pantu", -180, quiz.OnPants, quiz.OffPants, quiz.Seikai);
        quiz.Noreason = Answer(canvas, WrongA, "noreason", -420, quiz.OnNoreason, quiz.OffNoreason, quiz.Hazure);
        quiz.Higoro = Answer(canvas, WrongB, "okonai", -660, quiz.OnHigoro, quiz.OffHigoro, quiz.Hazure);

        // the white-out lies over the answers but lets a second answer through, as the quiz allows
        quiz.panel = UiFactory.Panel(canvas, "Panel", Color.white.WithAlpha(0), raycastTarget: false);
        quiz.Panel = quiz.panel.gameObject;
        quiz.Panel.SetActive(false);
    }

    static Image Answer(SceneObject canvas, string name, string picture, float y, Action down, Action up, Action answer)
    {
        var b = UiFactory.Button(canvas, name, null, 0, y, 860, 170, "Images/UI/Off_button_" + picture);
        b.onDown.AddListener(down);
        b.onUp.AddListener(up);
        b.onClick.AddListener(answer);
        return b.GetComponent<Image>()!;
    }
}
