/*
 * Bobs the figure around its resting position with a sine wave while "isActive" is set, and holds
 * it at rest otherwise.
 */
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>The waiting panel's figure animation: while "isActive" is set the figure bobs gently.</summary>
public sealed class FigureAnimator : Component
{
    bool _active;
    float _t;
    Vector2 _rest;
    bool _restTaken;

    public void SetBool(string parameter, bool value)
    {
        if (parameter == "isActive") _active = value;
    }

    public bool GetBool(string parameter) => parameter == "isActive" && _active;

    protected override void Update()
    {
        // Taken once, before the first offset is applied; reading it later would add the bob to
        // the rest position.
        if (!_restTaken) { _rest = gameObject.anchoredPosition; _restTaken = true; }
        if (!_active) { gameObject.anchoredPosition = _rest; return; }
        _t += Time.deltaTime;
        gameObject.anchoredPosition = _rest + new Vector2(0, 12f * MathF.Sin(_t * 6f));
    }
}
