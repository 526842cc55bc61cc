using System.Runtime.InteropServices;
using System.Numerics;
using Quorbit.Engine.UI;
using Raylib_cs;
using UiRect = Quorbit.Engine.UI.Rect;
using Image = Quorbit.Engine.UI.Image;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// The UI pass, drawn after the 3D pass: every root canvas in sort order, each element tree in
/// tree order, images and text with their group alpha. Solid panels, rounded corners and text
/// come from one atlas texture, so a screen of them is one draw call; a picture of its own starts
/// a new one. Masks cut the quads along the window's axes on the way into the batch, so they
/// break no batch; only a turned or slanted quad under a mask needs a scissor rectangle (and a
/// draw of its own). Quads are written into a batch of our own
/// (<see cref="UiBatch"/>) with no native call per quad. Glyphs are rasterised at the exact
/// pixel size a label is shown at and placed on whole pixels, so text is sharp at every window
/// size and the atlas can be sampled sharply, which a software renderer does much faster; while
/// a label is being scaled or turned (an animation) it reuses its resting size's glyphs,
/// sampled smoothly. Containers with nothing to draw are not mapped to the screen, text lines
/// outside their clip are skipped, and an opaque backdrop over the whole window becomes a clear.
/// Large rectangles leave out the parts that a later opaque plain panel paints over
/// (<see cref="UiOccluders"/>, found in a first walk of the same trees), so layered screens
/// cost about one layer of pixels. Nothing is allocated per frame once the glyphs and textures in view are loaded.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    readonly UiFonts fonts = new();
    readonly GpuTextureCache textures = new();
    UiAtlas? atlas;
    UiBatch? batch;

    readonly UiOccluders occluders = new();

    int graphicIndex, nextOccluder;

    // Per-frame drawing state.
    int screenWidth, screenHeight;
    // The canvas's camera as taken at the start of its walk (none: canvas units are window pixels).
    bool hasCamera;
    ViewProjector projector;
    float canvasScale = 1f;
    // The clip of what is being emitted, in whole window pixels, and the scissor rectangle set.
    bool clipAll, scissorOn;
    int clipX0, clipY0, clipX1, clipY1, scissorX0, scissorY0, scissorX1, scissorY1;
    int quads;

    // Recording a frame: the sprite textures seen by GPU id, the atlas's copy, the atlas refills at the start.
    readonly Dictionary<uint, Texture> recordedSprites = new();
    readonly List<RecordedTexture> recordedAtlasRuns = new();
    int refillsAtStart;
    UiBatch.FlushTap? recordRun;

    public UiRenderer() => fonts.LoadKnown();

    /// <summary>When set, the next passes append their steps to it (see <see cref="FrameRecording"/>); set it for one frame.</summary>
    public FrameRecording? Recording { get; set; }

    /// <summary>Draw calls of the last UI pass (texture and clip changes, and full batches).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Quads of the last UI pass.</summary>
    public int LastQuads { get; private set; }

    public void Draw(Scene scene)
    {
        var router = EventRouter.For(scene);
        var canvases = router.Canvases;
        if (canvases.Count == 0) { LastDrawCalls = LastQuads = 0; return; }
        batch ??= new UiBatch();
        if (atlas == null)
        {
            atlas = new UiAtlas();
            atlas.BeforeRefill = batch.Flush;
        }
        router.UpdateCanvases();
        textures.NextFrame();
        if (Recording != null)
        {
            recordRun ??= RecordRun;
            batch.Tap = recordRun;
            refillsAtStart = atlas.Refills;
        }

        screenWidth = Math.Max(1, Engine.Screen.Width);
        screenHeight = Math.Max(1, Engine.Screen.Height);
        quads = 0;
        batch.DrawCalls = 0;
        batch.Begin();
        scissorOn = false;
        clipAll = true;
        var full = new ClipRect(0, 0, screenWidth, screenHeight);

        // First the tree is walked once: the opaque panels are found and every graphic to draw is
        // listed with its placement. Then the list is drawn, leaving out what a later panel hides:
        // on a software renderer the cost of a frame is the pixels painted.
        occluders.Clear();
        drawList.Clear();
        graphicIndex = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var camera = c.EventCamera;
            hasCamera = camera != null;
            if (camera != null) projector = camera.Projector();
            canvasScale = c.ScaleFactor;
            DrawTree(c.Owner, 1f, full);
        }
        nextOccluder = 0;
        var list = CollectionsMarshal.AsSpan(drawList);
        for (int i = 0; i < list.Length; i++) DrawListed(in list[i]);
        // The list holds graphics only for the frame.
        drawList.Clear();
        batch.Flush();
        if (scissorOn) ScissorOff();
        batch.End();
        if (Recording != null)
        {
            if (atlas.Refills != refillsAtStart) Recording.Complete = false;
            batch.Tap = null;
            FillAtlasCopies();
            recordedSprites.Clear();
        }
        LastDrawCalls = batch.DrawCalls;
        LastQuads = quads;
        textures.Sweep(600);
    }

    // ---------------------------------------------------------------- tree

    void DrawTree(SceneObject o, float alpha, in ClipRect clip)
    {
        if (!o.ActiveSelf) return;
        var children = o.ChildList;
        // A leaf with nothing to draw (the placeholder of a list's row) is left without a look at
        // its components: a long list has thousands.
        if (o.drawnParts == 0 && children.Count == 0) return;
        var comps = o.components;
        RectMask? mask = null;
        RectTransform? rt = null;
        bool hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask m) mask = m;
            else if (c is Graphic) hasGraphic = true;
        }
        if (alpha <= 0.002f) return;

        var childClip = clip;
        bool hideOwn = mask is Mask { ShowMaskGraphic: false };
        // Containers with nothing to draw and no clip of their own (list placeholders, layout
        // rows) need no mapping to the screen: their children map themselves.
        if (rt != null && (hasGraphic && !hideOwn || mask != null))
        {
            var affine = Affine.Of(rt.Transform.LocalToWorld, this);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled || hideOwn || c is not Graphic graphic) continue;
                // A panel hides only what comes before it in this numbering.
                int index = ++graphicIndex;
                if (graphic is Image panel) CollectPanel(panel, affine, alpha, clip, index);
                drawList.Add(new Listed(graphic, affine, alpha, clip, index, canvasScale));
            }
            if (mask != null)
            {
                childClip = clip.Intersect(affine.Bounds(rt.Rect));
                if (childClip.IsEmpty) return;
            }
        }
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, childClip);
    }

    /// <summary>A graphic to draw this frame, as the walk of the tree found it.</summary>
    readonly struct Listed(Graphic graphic, Affine affine, float alpha, ClipRect clip, int index, float canvasScale)
    {
        public readonly Graphic Graphic = graphic;
        public readonly Affine Affine = affine;
        public readonly float Alpha = alpha;
        public readonly ClipRect Clip = clip;
        public readonly int Index = index;
        public readonly float CanvasScale = canvasScale;
    }

    readonly List<Listed> drawList = new();

    void DrawListed(in Listed e)
    {
        var graphic = e.Graphic;
        canvasScale = e.CanvasScale;
        occluders.Skip(ref nextOccluder, e.Index);
        // Shadows and outlines first, underneath.
        var comps = graphic.Owner.components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Shadow shadow || shadow.IsDestroyed || !shadow.Enabled) continue;
            var effect = shadow.EffectColor;
            float effectAlpha = e.Alpha * (shadow.UseGraphicAlpha ? graphic.DrawColor.A : 1f);
            for (int n = 0; n < shadow.CopyCount; n++)
            {
                var moved = e.Affine.Shifted(shadow.CopyOffset(n));
                if (graphic is Image si) DrawImage(si, moved, effectAlpha, e.Clip, effect);
                else if (graphic is Text st) DrawText(st, moved, effectAlpha, e.Clip, effect);
            }
        }
        if (graphic is Image image) DrawImage(image, e.Affine, e.Alpha, e.Clip, null);
        else if (graphic is Text text) DrawText(text, e.Affine, e.Alpha, e.Clip, null);
    }

    Vector2 ToScreen(Vector3 world)
    {
        if (!hasCamera) return new Vector2(world.X, screenHeight - world.Y);
        var s = projector.ToScreen(world);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    /// <summary>Local canvas coordinates to window pixels (y down), as a linear map.</summary>
    readonly struct Affine
    {
        public readonly Vector2 O, X, Y;
        Affine(Vector2 o, Vector2 x, Vector2 y) { O = o; X = x; Y = y; }

        public static Affine Of(Matrix4x4 m, UiRenderer r)
        {
            var o = r.ToScreen(Vector3.Transform(Vector3.Zero, m));
            var x = r.ToScreen(Vector3.Transform(Vector3.UnitX, m)) - o;
            var y = r.ToScreen(Vector3.Transform(Vector3.UnitY, m)) - o;
            return new Affine(o, x, y);
        }

        public Vector2 Map(float x, float y) => O + X * x + Y * y;

        /// <summary>The same map moved by an offset in local units.</summary>
        public Affine Shifted(Vector2 d) => new(O + X * d.X + Y * d.Y, X, Y);

        /// <summary>Unturned and unskewed, the same scale on both axes.</summary>
        public bool Upright => MathF.Abs(X.Y) < 1e-4f && MathF.Abs(Y.X) < 1e-4f && X.X > 0 && Y.Y < 0 && MathF.Abs(X.X + Y.Y) < 1e-4f * X.X;

        /// <summary>Edges along the window's axes (scaled or mirrored, not turned).</summary>
        public bool AxisAligned => MathF.Abs(X.Y) < 1e-4f && MathF.Abs(Y.X) < 1e-4f;

        /// <summary>Window pixels per canvas unit (vertically).</summary>
        public float Scale => Y.Length();

        public ClipRect Bounds(UiRect r)
        {
            var a = Map(r.XMin, r.YMin);
            var b = Map(r.XMax, r.YMin);
            var c = Map(r.XMax, r.YMax);
            var d = Map(r.XMin, r.YMax);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new ClipRect(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>A window-pixel rectangle (y down).</summary>
    readonly struct ClipRect
    {
        public readonly float X0, Y0, X1, Y1;
        public ClipRect(float x0, float y0, float x1, float y1) { X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public ClipRect Intersect(ClipRect o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
        public bool Overlaps(ClipRect o) => o.X1 > X0 && o.X0 < X1 && o.Y1 > Y0 && o.Y0 < Y1;
        public bool Covers(int w, int h) => X0 <= 0 && Y0 <= 0 && X1 >= w && Y1 >= h;
    }

    // ---------------------------------------------------------------- images

    /// <summary>
    /// Records the part of an image that is painted fully opaque, if it is a plain panel (a
    /// colour, no picture) along the window's axes: a rounded panel counts as the two bands of
    /// its cross, a pixel in from its edges, whose corners and rims are smoothed.
    /// </summary>
    void CollectPanel(Image image, in Affine a, float alpha, in ClipRect clip, int index)
    {
        if (image.Sprite != null || Byte(image.DrawColor.A * alpha) != 255 || !a.AxisAligned) return;
        if (image.Type == ImageType.Filled && image.FillAmount < 1f) return;
        var r = image.DrawRect;
        if (r.IsEmpty) return;
        if (image.CornerRadius <= 0)
        {
            AddPanel(a.Bounds(r), clip, 0f, index);
            return;
        }
        if (!image.FillCenter) return;
        float radius = MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        AddPanel(a.Bounds(UiRect.MinMax(r.XMin, r.YMin + radius, r.XMax, r.YMax - radius)), clip, 1f, index);
        AddPanel(a.Bounds(UiRect.MinMax(r.XMin + radius, r.YMin, r.XMax - radius, r.YMax)), clip, 1f, index);
    }

    void AddPanel(ClipRect b, in ClipRect clip, float inset, int index)
    {
        var c = b.Intersect(clip);
        if (c.IsEmpty) return;
        occluders.Add(new UiOccluders.Box(c.X0 + inset, c.Y0 + inset, c.X1 - inset, c.Y1 - inset), index);
    }

    void DrawImage(Image image, in Affine a, float alpha, in ClipRect clip, Color? effect)
    {
        var color = effect ?? image.DrawColor;
        byte ca = Byte(color.A * alpha);
        if (ca == 0) return;
        var r = image.DrawRect;
        if (r.IsEmpty) return;
        var bounds = a.Bounds(r);
        if (!clip.Overlaps(bounds)) return;
        UseClip(clip);
        byte cr = Byte(color.R), cg = Byte(color.G), cb = Byte(color.B);

        var sprite = image.Sprite;
        if (quads == 0 && ca == 255 && sprite == null && image.CornerRadius <= 0 && clipAll &&
            (image.Type != ImageType.Filled || image.FillAmount >= 1f) && a.AxisAligned && bounds.Covers(screenWidth, screenHeight))
        {
            // An opaque plain panel over the whole window drawn first (a backdrop) hides all that
            // came before it: clearing to its colour paints the same pixels for far less.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(cr, cg, cb, 255);
            Rlgl.ClearScreenBuffers();
            Recording?.Ui.Add(new RecordedUiStep { Kind = RecordedUiKind.Clear, R = cr, G = cg, B = cb });
            return;
        }
        uint tex;
        float u0, v0, u1, v1; // texture rectangle: v0 at the bottom of the picture, v1 at its top
        if (sprite == null)
        {
            tex = atlas!.TextureId;
            if (image.CornerRadius > 0 && image.Type != ImageType.Filled)
            {
                float radius = MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
                // The disc shrunk to less than half its size looks the same sampled sharply.
                AtlasSmooth(radius * a.Scale * 2f > UiAtlas.DiscRadius);
                var ua = atlas;
                NineSlice(tex, a, r, new Vector4(radius), ua.DiscU0, ua.DiscV0, ua.DiscU1, ua.DiscV1,
                    ua.DiscUc, ua.DiscVc, ua.DiscUc, ua.DiscVc, image.FillCenter, cr, cg, cb, ca);
                return;
            }
            u0 = u1 = atlas.WhiteU;
            v0 = v1 = atlas.WhiteV;
        }
        else
        {
            var gpu = textures.Get(sprite.Texture);
            if (gpu.Id == 0) return;
            if (Recording != null) recordedSprites[gpu.Id] = sprite.Texture;
            tex = gpu.Id;
            var uv = sprite.UvRect;
            u0 = uv.XMin; u1 = uv.XMax; v0 = uv.YMin; v1 = uv.YMax;
            if (image.Type == ImageType.Sliced && sprite.HasBorder)
            {
                float k = 1f / image.PixelsPerUnitMultiplier;
                var border = sprite.Border * k;
                // Borders wider than the rectangle shrink in proportion.
                float sx = border.X + border.Z > r.Width ? r.Width / (border.X + border.Z) : 1f;
                float sy = border.Y + border.W > r.Height ? r.Height / (border.Y + border.W) : 1f;
                border = new Vector4(border.X * sx, border.Y * sy, border.Z * sx, border.W * sy);
                float tw = sprite.Texture.Width, th = sprite.Texture.Height;
                NineSlice(tex, a, r, border, u0, v0, u1, v1,
                    u0 + sprite.Border.X / tw, v0 + sprite.Border.Y / th, u1 - sprite.Border.Z / tw, v1 - sprite.Border.W / th,
                    image.FillCenter, cr, cg, cb, ca);
                return;
            }
        }

        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            DrawFilled(image, tex, a, r, u0, v0, u1, v1, cr, cg, cb, ca);
            return;
        }
        Quad(tex, a, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, cr, cg, cb, ca);
    }

    /// <summary>
    /// Nine parts: corners keep their size (border: left, bottom, right, top in canvas units),
    /// edges stretch one way, the middle both. Texture coordinates: outer (u0, v0)-(u1, v1) and
    /// inner (iu0, iv0)-(iu1, iv1), v growing upwards.
    /// </summary>
    void NineSlice(uint tex, in Affine a, UiRect r, Vector4 border,
        float u0, float v0, float u1, float v1, float iu0, float iv0, float iu1, float iv1,
        bool center, byte cr, byte cg, byte cb, byte ca)
    {
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax };
        Span<float> us = stackalloc float[] { u0, iu0, iu1, u1 };
        Span<float> vs = stackalloc float[] { v0, iv0, iv1, v1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !center) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(tex, a, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], cr, cg, cb, ca);
            }
    }

    void DrawFilled(Image image, uint tex, in Affine a, UiRect r, float u0, float v0, float u1, float v1, byte cr, byte cg, byte cb, byte ca)
    {
        float t = image.FillAmount;
        if (t <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 1)
                    Quad(tex, a, r.XMax - r.Width * t, r.YMin, r.XMax, r.YMax, u1 - (u1 - u0) * t, v0, u1, v1, cr, cg, cb, ca);
                else
                    Quad(tex, a, r.XMin, r.YMin, r.XMin + r.Width * t, r.YMax, u0, v0, u0 + (u1 - u0) * t, v1, cr, cg, cb, ca);
                return;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1)
                    Quad(tex, a, r.XMin, r.YMax - r.Height * t, r.XMax, r.YMax, u0, v1 - (v1 - v0) * t, u1, v1, cr, cg, cb, ca);
                else
                    Quad(tex, a, r.XMin, r.YMin, r.XMax, r.YMin + r.Height * t, u0, v0, u1, v0 + (v1 - v0) * t, cr, cg, cb, ca);
                return;
            default:
                // A pie from the centre: one triangle per stretch of the rectangle's edge between
                // the sweep's ends and the corners it passes (each a quad with a repeated corner).
                float start = image.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * MathF.PI / 180f;
                float dir = image.FillClockwise ? -1f : 1f;
                float sweep = t * MathF.PI * 2f;
                var c = r.Center;
                var prev = EdgePoint(r, start);
                float done = 0;
                while (done < sweep - 1e-5f)
                {
                    // The next corner along the sweep, or its end.
                    float step = sweep - done;
                    for (int k = 0; k < 4; k++)
                    {
                        var corner = new Vector2(k == 0 || k == 3 ? r.XMax : r.XMin, k < 2 ? r.YMax : r.YMin);
                        float ang = MathF.Atan2(corner.Y - c.Y, corner.X - c.X);
                        float along = (ang - (start + dir * done)) * dir;
                        along -= MathF.Floor(along / (MathF.PI * 2f)) * MathF.PI * 2f;
                        if (along > 1e-5f && along < step) step = along;
                    }
                    done += step;
                    var next = EdgePoint(r, start + dir * done);
                    Triangle(tex, a, r, c, prev, next, u0, v0, u1, v1, cr, cg, cb, ca);
                    prev = next;
                }
                return;
        }
    }

    static Vector2 EdgePoint(UiRect r, float angle)
    {
        var c = r.Center;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return c + d * k;
    }

    void Triangle(uint tex, in Affine a, UiRect r, Vector2 p0, Vector2 p1, Vector2 p2, float u0, float v0, float u1, float v1, byte cr, byte cg, byte cb, byte ca)
    {
        Vector2 Uv(Vector2 p) => new(u0 + (u1 - u0) * (p.X - r.XMin) / r.Width, v0 + (v1 - v0) * (p.Y - r.YMin) / r.Height);
        var s0 = a.Map(p0.X, p0.Y);
        var s1 = a.Map(p1.X, p1.Y);
        var s2 = a.Map(p2.X, p2.Y);
        Emit(tex, s0, s1, s2, s2, Uv(p0), Uv(p1), Uv(p2), Uv(p2), cr, cg, cb, ca);
    }

    // ---------------------------------------------------------------- text

    void DrawText(Text text, in Affine a, float alpha, in ClipRect clip, Color? effect)
    {
        var value = text.Value;
        var field = text.InputField;
        bool focusedField = effect == null && field is { IsFocused: true };
        if (value.Length == 0 && !focusedField) return;
        var color = effect ?? text.DrawColor;
        byte ca = Byte(color.A * alpha);
        if (ca == 0) return;
        var face = fonts.Get(text.Font);
        if (face == null) return;
        var rect = text.RectTransform.Rect;
        var bounds = a.Bounds(rect);
        var textClip = text.ClipsToRect ? clip.Intersect(bounds) : clip;
        if (textClip.IsEmpty) return;

        float size = text.ResolvedFontSize;
        float unitScale = a.Scale;
        if (size <= 0 || unitScale <= 0) return;
        // At rest the glyphs are made for the exact size shown; while scaled or turned by an
        // animation, the resting size's glyphs are stretched instead of rasterising every step.
        bool upright = a.Upright;
        float restScale = upright ? unitScale : canvasScale;
        int px = Math.Clamp((int)MathF.Round(size * restScale), 1, 512);
        float unitsPerPixel = size / px;
        var metrics = text.Font.Metrics;
        int ascentPx = face.AscentPixels(px);
        byte cr = Byte(color.R), cg = Byte(color.G), cb = Byte(color.B);
        uint tex = atlas!.TextureId;
        bool crisp = upright && MathF.Abs(unitScale * unitsPerPixel - 1f) < 0.02f;

        var lines = text.Lines;
        // Glyphs on whole pixels are sampled sharply; stretched ones (an animation) smoothly.
        AtlasSmooth(!crisp);
        if (focusedField && field!.HasSelection) DrawSelection(text, field, a, textClip, alpha);
        UseClip(textClip);
        float sizePx = size * unitScale;
        if (crisp)
        {
            // Shadow and outline copies differ from the label only in where they are drawn: the glyphs
            // are looked up once, and each copy places them with its own map.
            PlaceGlyphs(text, a, px, face, metrics, size, textClip, sizePx);
            // A copy shifted onto a line left unplaced (beyond the margin) places the label anew.
            for (int li = 0; li < placedLines.Count; li++)
            {
                var line = placedLines[li];
                float baseline = a.Map(line.OriginX, line.OriginY).Y;
                if (line.Placed || LineOutside(baseline, sizePx, textClip.Y0, textClip.Y1)) continue;
                placedText = null;
                PlaceGlyphs(text, a, px, face, metrics, size, textClip, sizePx);
                break;
            }
            var placed = CollectionsMarshal.AsSpan(placedGlyphs);
            for (int li = 0; li < placedLines.Count; li++)
            {
                var (originX, originY, first, end, _) = placedLines[li];
                float baseline = a.Map(originX, originY).Y;
                if (LineOutside(baseline, sizePx, textClip.Y0, textClip.Y1)) continue;
                for (int i = first; i < end; i++)
                {
                    ref readonly var pg = ref placed[i];
                    var g = pg.Glyph;
                    var p = a.Map(pg.Pen, originY);
                    float x0 = MathF.Round(p.X) + g.OffsetX;
                    float y0 = MathF.Round(p.Y) - ascentPx + g.OffsetY;
                    if (x0 < textClip.X1 && x0 + g.Width > textClip.X0 && y0 < textClip.Y1 && y0 + g.Height > textClip.Y0)
                        Emit(tex, new Vector2(x0, y0), new Vector2(x0, y0 + g.Height), new Vector2(x0 + g.Width, y0 + g.Height), new Vector2(x0 + g.Width, y0),
                            new Vector2(g.U0, g.V0), new Vector2(g.U0, g.V1), new Vector2(g.U1, g.V1), new Vector2(g.U1, g.V0), cr, cg, cb, ca);
                }
            }
        }
        else
        {
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                var origin = text.GetLineOrigin(li);
                if (upright)
                {
                    float baseline = a.Map(origin.X, origin.Y).Y;
                    if (LineOutside(baseline, sizePx, textClip.Y0, textClip.Y1)) continue;
                }
                float pen = origin.X;
                for (int i = line.Start; i < line.Start + line.Length; i++)
                {
                    char ch = value[i];
                    float adv = metrics.Advance(ch, size);
                    if (ch > ' ')
                    {
                        var g = atlas.Get(face, px, ch);
                        if (!g.Empty)
                        {
                            float lx0 = pen + g.OffsetX * unitsPerPixel, lx1 = lx0 + g.Width * unitsPerPixel;
                            float ly0 = origin.Y + (ascentPx - g.OffsetY) * unitsPerPixel, ly1 = ly0 - g.Height * unitsPerPixel;
                            Emit(tex, a.Map(lx0, ly0), a.Map(lx0, ly1), a.Map(lx1, ly1), a.Map(lx1, ly0),
                                new Vector2(g.U0, g.V0), new Vector2(g.U0, g.V1), new Vector2(g.U1, g.V1), new Vector2(g.U1, g.V0), cr, cg, cb, ca);
                        }
                    }
                    pen += adv;
                }
            }
        }
        if (focusedField && field!.CaretVisible) DrawCaret(text, field, a, textClip, alpha);
    }

    /// <summary>
    /// A text line wholly above or below a clip's rows (a row half out of a list's view), with a
    /// font size of room on each side for tall and deep glyphs: it is skipped.
    /// </summary>
    static bool LineOutside(float baseline, float sizePx, float y0, float y1) =>
        baseline + sizePx < y0 || baseline - 1.5f * sizePx > y1;

    /// <summary>A glyph of the label laid out last: its pen position along its line (local units) and its atlas entry.</summary>
    readonly record struct PlacedGlyph(float Pen, UiAtlas.Glyph Glyph);

    readonly List<PlacedGlyph> placedGlyphs = new();
    // Per line: its origin (local units), its glyphs in placedGlyphs, and whether they were looked
    // up (lines far outside the clip are not, as their glyphs are not drawn).
    readonly List<(float OriginX, float OriginY, int First, int End, bool Placed)> placedLines = new();
    Text? placedText;
    int placedVersion, placedPixels, placedRefills, placedFrame = -1;

    /// <summary>
    /// Looks up the glyphs of an upright label and lays them out along its lines, unless the same
    /// label was just laid out at the same size: its shadow and outline copies, drawn right before
    /// it, differ only in where they are drawn. Lines more than a few font sizes outside the clip
    /// are left out, as the drawing skips them.
    /// </summary>
    void PlaceGlyphs(Text text, in Affine a, int px, UiFontFace face, IFontMetrics metrics, float size, in ClipRect clip, float sizePx)
    {
        if (placedText == text && placedFrame == Time.FrameCount && placedVersion == text.Version && placedPixels == px &&
            placedRefills == atlas!.Refills)
            return;
        placedText = text;
        placedFrame = Time.FrameCount;
        placedVersion = text.Version;
        placedPixels = px;
        // A lookup that refills the atlas moves the glyphs looked up before it: then they are looked
        // up again, in the emptied atlas.
        for (int pass = 0; pass < 2; pass++)
        {
            placedRefills = atlas!.Refills;
            Place(text, a, px, face, metrics, size, clip.Y0 - 4f * sizePx, clip.Y1 + 4f * sizePx, sizePx);
            if (atlas.Refills == placedRefills) break;
        }
        placedRefills = atlas!.Refills;
    }

    void Place(Text text, in Affine a, int px, UiFontFace face, IFontMetrics metrics, float size, float y0, float y1, float sizePx)
    {
        placedGlyphs.Clear();
        placedLines.Clear();
        var value = text.Value;
        var lines = text.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = text.GetLineOrigin(li);
            int first = placedGlyphs.Count;
            float baseline = a.Map(origin.X, origin.Y).Y;
            if (LineOutside(baseline, sizePx, y0, y1))
            {
                placedLines.Add((origin.X, origin.Y, first, first, false));
                continue;
            }
            float pen = origin.X;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char ch = value[i];
                float adv = metrics.Advance(ch, size);
                if (ch > ' ')
                {
                    var g = atlas!.Get(face, px, ch);
                    if (!g.Empty) placedGlyphs.Add(new PlacedGlyph(pen, g));
                }
                pen += adv;
            }
            placedLines.Add((origin.X, origin.Y, first, placedGlyphs.Count, true));
        }
    }

    void DrawSelection(Text text, InputField field, in Affine a, in ClipRect clip, float alpha)
    {
        UseClip(clip);
        var start = text.GetCharacterPosition(field.SelectionStart, out int startLine);
        var end = text.GetCharacterPosition(field.SelectionEnd, out int endLine);
        if (startLine != endLine) end = new Vector2(text.GetLineOrigin(startLine).X + text.Lines[startLine].Width, start.Y);
        LineBox(text, start.Y, out float bottom, out float top);
        var c = field.SelectionColor;
        float w = atlas!.WhiteU, h = atlas.WhiteV;
        Quad(atlas.TextureId, a, start.X, bottom, end.X, top, w, h, w, h, Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));
    }

    void DrawCaret(Text text, InputField field, in Affine a, in ClipRect clip, float alpha)
    {
        UseClip(clip);
        var p = text.GetCharacterPosition(field.CaretPosition, out _);
        LineBox(text, p.Y, out float bottom, out float top);
        float half = field.CaretWidth * 0.5f;
        var c = field.CaretColor;
        float w = atlas!.WhiteU, h = atlas.WhiteV;
        Quad(atlas.TextureId, a, p.X - half, bottom, p.X + half, top, w, h, w, h, Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));
    }

    static void LineBox(Text text, float baseline, out float bottom, out float top)
    {
        float size = text.ResolvedFontSize;
        var m = text.Font.Metrics;
        top = baseline + m.Ascent(size);
        bottom = top - m.LineHeight(size);
    }

    // ---------------------------------------------------------------- emission

    /// <summary>The clip of the quads that follow (the same whole pixels a scissor rectangle would keep).</summary>
    void UseClip(in ClipRect clip)
    {
        clipAll = clip.Covers(screenWidth, screenHeight);
        if (clipAll) return;
        clipX0 = (int)MathF.Floor(clip.X0);
        clipY0 = (int)MathF.Floor(clip.Y0);
        clipX1 = Math.Max(clipX0, (int)MathF.Ceiling(clip.X1));
        clipY1 = Math.Max(clipY0, (int)MathF.Ceiling(clip.Y1));
    }

    void ScissorOff()
    {
        batch!.Flush();
        Raylib.EndScissorMode();
        scissorOn = false;
        Recording?.Ui.Add(new RecordedUiStep { Kind = RecordedUiKind.ScissorOff });
    }

    void ScissorToClip()
    {
        if (scissorOn && scissorX0 == clipX0 && scissorY0 == clipY0 && scissorX1 == clipX1 && scissorY1 == clipY1) return;
        batch!.Flush();
        Raylib.BeginScissorMode(clipX0, clipY0, clipX1 - clipX0, clipY1 - clipY0);
        Recording?.Ui.Add(new RecordedUiStep { Kind = RecordedUiKind.Scissor, X = clipX0, Y = clipY0, Width = clipX1 - clipX0, Height = clipY1 - clipY0 });
        (scissorX0, scissorY0, scissorX1, scissorY1) = (clipX0, clipY0, clipX1, clipY1);
        scissorOn = true;
    }

    void RecordRun(uint texture, ReadOnlySpan<byte> vertices, int count)
    {
        RecordedTexture copy;
        if (texture == atlas!.TextureId) recordedAtlasRuns.Add(copy = new RecordedTexture { Smooth = atlas.Smooth });
        else if (recordedSprites.TryGetValue(texture, out var sprite)) copy = Record(sprite);
        else { Recording!.Complete = false; return; }
        Recording!.Ui.Add(new RecordedUiStep
        {
            Kind = RecordedUiKind.Run, Texture = copy, Vertices = vertices.ToArray(), Quads = count,
            Projection = Rlgl.GetMatrixProjection(), Modelview = Rlgl.GetMatrixModelview(),
        });
    }

    /// <summary>The atlas's pixels at the end of the pass (every glyph the frame drew is in by then), read back once for all its runs.</summary>
    void FillAtlasCopies()
    {
        if (recordedAtlasRuns.Count == 0) return;
        var image = Raylib.LoadImageFromTexture(new Texture2D { Id = atlas!.TextureId, Width = UiAtlas.Size, Height = UiAtlas.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            foreach (var run in recordedAtlasRuns) (run.Width, run.Height, run.Pixels) = (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
        recordedAtlasRuns.Clear();
    }

    internal static RecordedTexture Record(Texture t) => new()
    {
        Width = t.Width, Height = t.Height, Pixels = (byte[])t.Pixels.Clone(),
        Smooth = t.Filter != TextureFilter.Point, Repeat = t.Wrap == TextureWrap.Repeat,
    };

    /// <summary>Sets how the atlas is sampled, drawing what is batched first when that changes.</summary>
    void AtlasSmooth(bool smooth)
    {
        if (atlas!.Smooth == smooth) return;
        batch!.Flush();
        atlas.Smooth = smooth;
    }

    /// <summary>An axis-aligned local rectangle with a texture rectangle (v growing upwards).</summary>
    void Quad(uint tex, in Affine a, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, byte cr, byte cg, byte cb, byte ca)
    {
        Emit(tex, a.Map(x0, y1), a.Map(x0, y0), a.Map(x1, y0), a.Map(x1, y1),
            new Vector2(u0, v1), new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), cr, cg, cb, ca);
    }

    /// <summary>One quad in window pixels: corners top-left, bottom-left, bottom-right, top-right as seen on screen.</summary>
    void Emit(uint tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, byte cr, byte cg, byte cb, byte ca)
    {
        // A rectangle along the window's axes is cut to the clip here, so masks do not break the
        // batch; anything else (turned, a pie slice) is clipped by the scissor.
        bool rectangle = p0.X == p1.X && p2.X == p3.X && p0.Y == p3.Y && p1.Y == p2.Y &&
            t0.X == t1.X && t2.X == t3.X && t0.Y == t3.Y && t1.Y == t2.Y;
        if (clipAll || rectangle)
        {
            if (!clipAll)
            {
                float xa = p0.X, xb = p3.X, ya = p0.Y, yb = p1.Y;
                float ua = t0.X, ub = t3.X, va = t0.Y, vb = t1.Y;
                if (!ClipSpan(ref xa, ref xb, ref ua, ref ub, clipX0, clipX1) ||
                    !ClipSpan(ref ya, ref yb, ref va, ref vb, clipY0, clipY1)) return;
                p0 = new Vector2(xa, ya); p1 = new Vector2(xa, yb); p2 = new Vector2(xb, yb); p3 = new Vector2(xb, ya);
                t0 = new Vector2(ua, va); t1 = new Vector2(ua, vb); t2 = new Vector2(ub, vb); t3 = new Vector2(ub, va);
            }
            if (scissorOn) ScissorOff();
            if (rectangle && occluders.Hides(nextOccluder, p0.X, p0.Y, p2.X, p2.Y))
            {
                EmitUncovered(tex, p0, p2, t0, t2, cr, cg, cb, ca);
                return;
            }
        }
        else ScissorToClip();
        batch!.Add(tex, p0, p1, p2, p3, t0, t1, t2, t3, cr, cg, cb, ca);
        quads++;
    }

    /// <summary>
    /// A rectangle (corners p0 and p2 opposite, texture coordinates t0 and t2) with the parts
    /// that later opaque panels paint over left out, as up to a few smaller rectangles.
    /// </summary>
    void EmitUncovered(uint tex, Vector2 p0, Vector2 p2, Vector2 t0, Vector2 t2, byte cr, byte cg, byte cb, byte ca)
    {
        Span<UiOccluders.Box> pieces = stackalloc UiOccluders.Box[UiOccluders.MaxPieces];
        int n = occluders.Uncovered(nextOccluder, new UiOccluders.Box(p0.X, p0.Y, p2.X, p2.Y), pieces);
        // Texture coordinates follow the position linearly (mirrored quads included).
        var du = (t2 - t0) / (p2 - p0);
        Vector2 Uv(float x, float y) => new(t0.X + (x - p0.X) * du.X, t0.Y + (y - p0.Y) * du.Y);
        for (int i = 0; i < n; i++)
        {
            var b = pieces[i];
            batch!.Add(tex, new Vector2(b.X0, b.Y0), new Vector2(b.X0, b.Y1), new Vector2(b.X1, b.Y1), new Vector2(b.X1, b.Y0),
                Uv(b.X0, b.Y0), Uv(b.X0, b.Y1), Uv(b.X1, b.Y1), Uv(b.X1, b.Y0), cr, cg, cb, ca);
            quads++;
        }
    }

    /// <summary>
    /// Cuts the span from a to b (texture coordinates ta to tb) to [lo, hi]; false when nothing is
    /// left. The texture coordinates keep their linear map, so the pixels are those a scissor keeps.
    /// </summary>
    static bool ClipSpan(ref float a, ref float b, ref float ta, ref float tb, float lo, float hi)
    {
        float min = MathF.Min(a, b), max = MathF.Max(a, b);
        if (max <= lo || min >= hi) return false;
        if (min >= lo && max <= hi) return true;
        float na = Math.Clamp(a, lo, hi), nb = Math.Clamp(b, lo, hi);
        float k = (tb - ta) / (b - a);
        float nta = ta + (na - a) * k, ntb = ta + (nb - a) * k;
        a = na; b = nb; ta = nta; tb = ntb;
        return true;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        atlas?.Dispose();
        atlas = null;
        batch?.Dispose();
        batch = null;
        textures.Dispose();
        fonts.Dispose();
    }
}
