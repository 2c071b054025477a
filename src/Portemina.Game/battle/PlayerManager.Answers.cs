using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The six answer buttons, the marking of each answer, and the figure acting an answer out.</summary>
public sealed partial class PlayerManager
{
    /// <summary>The caption of each answer in the player's balloon.</summary>
    public static string Caption(string answer) => answer switch
    {
        "center" => "真ん中",
        "right" => "右",
        "left" => "左",
        "jump" => "JUMP!",
        "pan" => "パン!",
        "tuno" => "ツノ!",
        _ => "",
    };

    void Pressed(SceneObject? button, string image)
    {
        gameSrc?.PlayOneShot(tap);
        // The suffix completes a sprite path: "button_pan" gives "Images/UI/On_button_pan", and
        // Released loads the Off_ picture of the same name.
        SetPicture(button, "Images/UI/On_" + image);
    }

    void Released(SceneObject? button, string image) => SetPicture(button, "Images/UI/Off_" + image);

    public void DownButtonCenter() => Pressed(buttoncenter, "button_center");
    public void DownButtonRight() => Pressed(buttonright, Presentation.Palette.LanePicture(World, "button_right"));
    public void DownButtonLeft() => Pressed(buttonleft, Presentation.Palette.LanePicture(World, "button_left"));
    public void DownButtonJump() => Pressed(buttonjump, "button_jump");
    public void DownButtonPan() => Pressed(buttonpan, "button_pan");
    public void DownButtonTuno() => Pressed(buttontuno, "button_tuno");

    public void OnButtonCenter() { Released(buttoncenter, "button_center"); OnbuttonCenter(); }
    public void OnButtonRight() { Released(buttonright, Presentation.Palette.LanePicture(World, "button_right")); OnbuttonRight(); }
    public void OnButtonLeft() { Released(buttonleft, Presentation.Palette.LanePicture(World, "button_left")); OnbuttonLeft(); }
    public void OnButtonJump() { Released(buttonjump, "button_jump"); OnbuttonJump(); }
    public void OnButtonPan() { Released(buttonpan, "button_pan"); OnbuttonPan(); }
    public void OnButtonTuno() { Released(buttontuno, "button_tuno"); OnbuttonTuno(); }

    public string OnbuttonCenter() => Answer("center");
    public string OnbuttonRight() => Answer("right");
    public string OnbuttonLeft() => Answer("left");
    public string OnbuttonJump() => Answer("jump");
    public string OnbuttonPan() => Answer("pan");
    public string OnbuttonTuno() => Answer("tuno");

    /// <summary>Records an answer and marks it red when it matches the attack at its place, blue otherwise.
    /// Outside the answer phase, or once the answer is as long as the sequence, a press changes nothing.</summary>
    string Answer(string name)
    {
        var attacks = enemyManager?.stinglistAttack;
        // Returns the previous answer unchanged. An empty sequence also stops here, since 0 >= 0.
        if (!isplayertrun || attacks == null || stinglist.Count >= attacks.Count) return direction;
        direction = name;
        stinglist.Add(name);
        // The index of the answer just added. For the sequence left, jump, the answers left, pan
        // are marked red at 0 and blue at 1.
        int i = stinglist.Count - 1;
        bool right = attacks[i] == name;
        if (ActText != null) ActText.text += (right ? "<color=#ff0000>" : "<color=#0000ff>") + Caption(name) + "\n</color>";
        gameSrc?.PlayOneShot(right ? seikai : batu);
        return direction;
    }

    /// <summary>Acts an answer out: a lane change, a hop, or the "pan"/"tuno" move; "defo" goes back to the centre silently.</summary>
    public void Move(string direction)
    {
        switch (direction)
        {
            case "center": ChVoice(gameSrc, mL01, mL02, mL03); posi = Lane.Center; activated = Pose.Center; break;
            case "left": ChVoice(gameSrc, mL01, mL02, mL03); posi = Lane.Left; activated = Pose.Left; break;
            case "right": ChVoice(gameSrc, mR01, mR02, mR03); posi = Lane.Right; activated = Pose.Right; break;
            case "jump": ChVoice(gameSrc, mL01, mL02, mL03); activated = Pose.Jump; break;
            case "pan": ChVoice(gameSrc, mL01, mL02, mL03); activated = Pose.Pan; break;
            case "tuno": ChVoice(gameSrc, mL01, mL02, mL03); activated = Pose.Tuno; break;
            case "defo": posi = Lane.Center; activated = Pose.Center; break;
        }

        SceneObject? shown = null;
        switch (activated)
        {
            case Pose.Left: shown = ShowOnly(playerLeft); break;
            case Pose.Center: shown = ShowOnly(playerCenter); break;
            case Pose.Right: shown = ShowOnly(playerRight); break;
            case Pose.Jump:
                shown = ShowOnly(LaneSprite(posi));
                if (shown != null)
                {
                    var y = shown.anchoredPosition.Y;
                    shown.anchoredPosition = new Vector2(LaneX(posi), y + 50);
                }
                LaneHole(posi)?.SetActive(true);
                Invoke(posi == Lane.Left ? nameof(posidefoLeft) : posi == Lane.Right ? nameof(posidefoRight) : nameof(posidefoCenter), 0.5f);
                break;
            case Pose.Pan or Pose.Tuno:
                if (MessageCenter != null)
                {
                    MessageCenter.sprite = World.Resources.LoadSprite(activated == Pose.Pan ? "Images/UI/message_pan" : "Images/UI/message_tuno");
                    MessageCenter.gameObject.SetActive(true);
                }
                shown = ShowOnly(playerCenter);
                Invoke(nameof(messagedefo), 1f);
                break;
        }
        PlaceHitArea();
        var sprite = shown?.GetComponent<Image>()?.sprite;
        if (shown != null)
        {
            displayed = sprite;
            GameManager.displayed = sprite;
        }
    }

    SceneObject? LaneSprite(int lane) => lane switch { Lane.Left => playerLeft, Lane.Right => playerRight, _ => playerCenter };
    SceneObject? LaneHole(int lane) => lane switch { Lane.Left => holeLeft, Lane.Right => holeRight, _ => hole };
    static float LaneX(int lane) => lane switch { Lane.Left => -252, Lane.Right => 246, _ => -5 };

    SceneObject? ShowOnly(SceneObject? lane)
    {
        // A null lane hides all three sprites.
        playerCenter?.SetActive(playerCenter == lane);
        playerLeft?.SetActive(playerLeft == lane);
        playerRight?.SetActive(playerRight == lane);
        return lane;
    }

    /// <summary>Keeps the hit object under the lane sprite that is shown.</summary>
    public void PlaceHitArea()
    {
        if (hitArea == null) return;
        SceneObject? shown = playerCenter is { activeSelf: true } ? playerCenter
            : playerLeft is { activeSelf: true } ? playerLeft
            : playerRight is { activeSelf: true } ? playerRight : null;
        // Only X follows the figure. Y is kept, so a hop does not lift the hit object.
        if (shown != null) hitArea.anchoredPosition = new Vector2(shown.anchoredPosition.X, hitArea.anchoredPosition.Y);
    }

    /// <summary>
    /// Undoes a hop: lowers the sprite by the 50 it was raised, resets its X and hides the lane's
    /// hole.
    /// </summary>
    void Land(int lane)
    {
        var s = LaneSprite(lane);
        if (s != null) s.anchoredPosition = new Vector2(LaneX(lane), s.anchoredPosition.Y - 50);
        LaneHole(lane)?.SetActive(false);
    }

    /// <summary>
    /// Move passes these to Invoke by name, so they take no arguments and there is one for each
    /// lane.
    /// </summary>
    public void posidefoCenter() => Land(0);
    public void posidefoLeft() => Land(1);
    public void posidefoRight() => Land(2);

    public void messagedefo() => MessageCenter?.gameObject.SetActive(false);

    public void RivalMoveLeft() => ShowRival(rivalLeft);
    public void RivalMoveCenter() => ShowRival(rivalCenter);
    public void RivalMoveRight() => ShowRival(rivalRight);

    void ShowRival(SceneObject? lane)
    {
        // Shows the rival in one lane and hides the other two; missing objects are skipped.
        foreach (var r in new[] { rivalLeft, rivalCenter, rivalRight })
            r?.SetActive(r == lane);
    }
}
