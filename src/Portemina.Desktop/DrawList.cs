using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Portemina.Desktop;

/// <summary>
/// One frame's drawing as a list of commands, each with the window area it can touch. The renderer keeps the last
/// frame's list beside the new one: where the two agree the kept picture is already right, so only the areas where
/// they differ are drawn again, and a frame that would come out the same is not drawn at all.
/// </summary>
public sealed class DrawList
{
    public enum Kind : byte { Clip, Texture, Rectangle, Rounded, RoundedLines, Radial, Turn, EndTurn }

    public struct Command
    {
        public Kind Kind;
        public Texture2D Texture;
        public Rectangle Source, Target;
        public Vector2 Origin;
        public float Rotation, A, B;
        public RlColor Tint;
        /// <summary>The window pixels it can change (within the clip it is drawn under); none for a clip or a turn.</summary>
        public PixelRect Bounds;
        /// <summary>A picture whose pixels change under the same texture (a movie's frame): never the same as before.</summary>
        public bool Volatile;

        public readonly bool SameAs(in Command o) =>
            !Volatile && !o.Volatile && Kind == o.Kind && Texture.Id == o.Texture.Id && Texture.Width == o.Texture.Width
            && Texture.Height == o.Texture.Height && Same(Source, o.Source) && Same(Target, o.Target) && Origin == o.Origin
            && Rotation == o.Rotation && A == o.A && B == o.B && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B
            && Tint.A == o.Tint.A && Bounds == o.Bounds;

        static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    }

    Command[] _items = new Command[256];
    readonly Stack<(Vector2 pivot, float degrees)> _turns = new();
    PixelRect _clip;

    public int Count { get; private set; }
    public ReadOnlySpan<Command> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        _turns.Clear();
        _clip = default;
    }

    public void Clip(PixelRect r)
    {
        _clip = r;
        Add(new Command { Kind = Kind.Clip, Target = new Rectangle(r.X, r.Y, r.Width, r.Height) });
    }

    /// <summary>Turns what follows about <paramref name="pivot"/> by <paramref name="degrees"/> (clockwise on screen), until <see cref="EndTurn"/>.</summary>
    public void Turn(Vector2 pivot, float degrees)
    {
        _turns.Push((pivot, degrees));
        Add(new Command { Kind = Kind.Turn, Origin = pivot, Rotation = degrees });
    }

    public void EndTurn()
    {
        _turns.Pop();
        Add(new Command { Kind = Kind.EndTurn });
    }

    /// <summary>A picture's <paramref name="source"/> part over <paramref name="target"/>, turned about target's corner plus <paramref name="origin"/>.</summary>
    public void Texture(Texture2D texture, Rectangle source, Rectangle target, Vector2 origin, float rotation, RlColor tint, bool changesItself = false)
    {
        var area = Turned(target, origin, rotation);
        Shape(new Command { Kind = Kind.Texture, Texture = texture, Source = source, Target = target, Origin = origin, Rotation = rotation, Tint = tint, Volatile = changesItself }, area);
    }

    public void Rectangle(Rectangle target, RlColor tint) => Shape(new Command { Kind = Kind.Rectangle, Target = target, Tint = tint }, Area(target));

    public void Rounded(Rectangle target, float roundness, int segments, RlColor tint) =>
        Shape(new Command { Kind = Kind.Rounded, Target = target, A = roundness, B = segments, Tint = tint }, Area(target));

    /// <summary>A rounded frame of <paramref name="thickness"/> pixels outside <paramref name="target"/>.</summary>
    public void RoundedLines(Rectangle target, float roundness, int segments, float thickness, RlColor tint)
    {
        var outer = Area(target);
        outer = new PixelRect(outer.X - thickness, outer.Y - thickness, outer.Width + 2 * thickness, outer.Height + 2 * thickness);
        Shape(new Command { Kind = Kind.RoundedLines, Target = target, A = roundness, B = segments, Rotation = thickness, Tint = tint }, outer);
    }

    /// <summary>A clockwise fill of <paramref name="fill"/> of a turn from twelve o'clock; a negative scale mirrors the picture.</summary>
    public void Radial(Texture2D? texture, Rectangle target, float fill, RlColor tint, Vector2 scale) =>
        Shape(new Command { Kind = Kind.Radial, Texture = texture ?? default, Target = target, A = fill, Origin = scale, Tint = tint }, Area(target));

    void Shape(Command c, PixelRect area)
    {
        foreach (var (pivot, degrees) in _turns) area = TurnedArea(area, pivot, degrees);
        c.Bounds = _clip.Intersect(area);
        if (c.Bounds.Width <= 0 || c.Bounds.Height <= 0) return; // clipped away: draws nothing
        Add(c);
    }

    void Add(in Command c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    static PixelRect Area(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Raylib's turned picture: the target rectangle moved back by the origin and turned about target's corner.</summary>
    static PixelRect Turned(Rectangle target, Vector2 origin, float degrees)
    {
        var area = new PixelRect(target.X - origin.X, target.Y - origin.Y, target.Width, target.Height);
        return degrees == 0 ? area : TurnedArea(area, new Vector2(target.X, target.Y), degrees);
    }

    static PixelRect TurnedArea(PixelRect r, Vector2 pivot, float degrees)
    {
        if (degrees == 0) return r;
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) })
        {
            var d = p - pivot;
            var q = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- what changed ----

    /// <summary>
    /// The areas where <paramref name="now"/> draws differently from <paramref name="before"/>: each command that differs
    /// adds where it drew and where it draws. Lists of one length are compared command by command; otherwise what lies
    /// between their common beginning and end differs.
    /// </summary>
    public static void Changes(DrawList before, DrawList now, DirtyAreas into)
    {
        var a = before.Items;
        var b = now.Items;
        if (a.Length == b.Length)
        {
            for (int i = 0; i < a.Length; i++)
                if (!a[i].SameAs(b[i])) { into.Add(a[i].Bounds); into.Add(b[i].Bounds); }
            return;
        }
        int head = 0;
        while (head < a.Length && head < b.Length && a[head].SameAs(b[head])) head++;
        int tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[^(tail + 1)].SameAs(b[^(tail + 1)])) tail++;
        for (int i = head; i < a.Length - tail; i++) into.Add(a[i].Bounds);
        for (int i = head; i < b.Length - tail; i++) into.Add(b[i].Bounds);
    }

    // ---- drawing ----

    /// <summary>Draws the commands that reach into <paramref name="area"/>, clipped to it, after clearing it to black.</summary>
    public void Replay(PixelRect area)
    {
        Scissor(area);
        Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)255));
        var clip = area;
        foreach (ref readonly var c in Items)
        {
            switch (c.Kind)
            {
                case Kind.Clip:
                    clip = Area(c.Target).Intersect(area);
                    Scissor(clip);
                    continue;
                case Kind.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.Origin.X, c.Origin.Y, 0);
                    Rlgl.Rotatef(c.Rotation, 0, 0, 1);
                    Rlgl.Translatef(-c.Origin.X, -c.Origin.Y, 0);
                    continue;
                case Kind.EndTurn:
                    Rlgl.PopMatrix();
                    continue;
            }
            if (clip.Intersect(c.Bounds) is not { Width: > 0, Height: > 0 }) continue;
            switch (c.Kind)
            {
                case Kind.Texture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, c.Origin, c.Rotation, c.Tint); break;
                case Kind.Rectangle: Raylib.DrawRectangleRec(c.Target, c.Tint); break;
                case Kind.Rounded: Raylib.DrawRectangleRounded(c.Target, c.A, (int)c.B, c.Tint); break;
                case Kind.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.Target, c.A, (int)c.B, c.Rotation, c.Tint); break;
                case Kind.Radial: DrawRadial(c.Texture.Id != 0 ? c.Texture : null, c.Target, c.A, c.Tint, c.Origin); break;
            }
        }
        Raylib.EndScissorMode();
    }

    static void Scissor(PixelRect r)
    {
        Raylib.EndScissorMode(); // each change hands the batch to the GPU
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A clock-wise fill from twelve o'clock, as a fan of triangles that follows the rectangle's edges.</summary>
    static void DrawRadial(Texture2D? tex, Rectangle r, float fill, RlColor tint, Vector2 scale)
    {
        float hw = r.Width / 2, hh = r.Height / 2;
        var c = new Vector2(r.X + hw, r.Y + hh);
        float corner = MathF.Atan2(hw, hh);
        float end = fill * MathF.Tau;
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        if (corner < end) angles[n++] = corner;
        if (MathF.PI - corner < end) angles[n++] = MathF.PI - corner;
        if (MathF.PI + corner < end) angles[n++] = MathF.PI + corner;
        if (MathF.Tau - corner < end) angles[n++] = MathF.Tau - corner;
        angles[n++] = end;

        // quads with a repeated corner, in the order Raylib's own shapes use, so the texture stays bound
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(angles[i]);
            var p1 = Edge(angles[i + 1]);
            // counter-clockwise on screen: centre, later point, earlier point
            Vertex(c); Vertex(p1); Vertex(p1); Vertex(p0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * k;
        }

        void Vertex(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            if (scale.X < 0) u = 1 - u;
            if (scale.Y < 0) v = 1 - v;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}

/// <summary>A few rectangles covering what must be drawn again; the nearest two merge when there would be more.</summary>
public sealed class DirtyAreas
{
    public const int Most = 4;
    readonly List<PixelRect> _areas = new(Most + 1);
    PixelRect _window;

    public IReadOnlyList<PixelRect> Areas => _areas;
    public bool Any => _areas.Count > 0;

    /// <summary>The share of the window the areas cover (overlaps counted twice).</summary>
    public float Share
    {
        get
        {
            float window = _window.Width * _window.Height;
            if (window <= 0) return 1;
            double covered = 0; // summed without LINQ: asked every frame that is shown
            foreach (var a in _areas) covered += a.Width * a.Height;
            return (float)covered / window;
        }
    }

    /// <summary>Starts over for a window of this size; <paramref name="all"/> marks the whole of it.</summary>
    public void Reset(PixelRect window, bool all)
    {
        _window = window;
        _areas.Clear();
        if (all) _areas.Add(window);
    }

    public void Add(PixelRect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // whole pixels, and one more on each side for the smoothing at a picture's edges
        float x0 = MathF.Floor(r.X) - 1, y0 = MathF.Floor(r.Y) - 1, x1 = MathF.Ceiling(r.X + r.Width) + 1, y1 = MathF.Ceiling(r.Y + r.Height) + 1;
        var a = _window.Intersect(new PixelRect(x0, y0, x1 - x0, y1 - y0));
        if (a.Width <= 0 || a.Height <= 0) return;
        for (int i = 0; i < _areas.Count; i++)
        {
            if (_areas[i].Intersect(a) is { Width: > 0, Height: > 0 })
            {
                a = Union(_areas[i], a);
                _areas.RemoveAt(i);
                i = -1; // the grown area may now meet others
            }
        }
        _areas.Add(a);
        while (_areas.Count > Most) MergeNearest();
    }

    void MergeNearest()
    {
        (int i, int j, float grow) best = (0, 1, float.MaxValue);
        for (int i = 0; i < _areas.Count; i++)
            for (int j = i + 1; j < _areas.Count; j++)
            {
                var u = Union(_areas[i], _areas[j]);
                float grow = u.Width * u.Height - _areas[i].Width * _areas[i].Height - _areas[j].Width * _areas[j].Height;
                if (grow < best.grow) best = (i, j, grow);
            }
        var merged = Union(_areas[best.i], _areas[best.j]);
        _areas.RemoveAt(best.j);
        _areas.RemoveAt(best.i);
        Add(merged);
    }

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
