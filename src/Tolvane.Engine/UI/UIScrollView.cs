using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.UI;

/// <summary>
/// Lets the user drag a content rectangle inside a viewport, horizontally and/or vertically, with inertia
/// after the drag (velocity decays by <see cref="DecelerationRate"/> per second), elastic or clamped edges and
/// scroll-wheel movement. Positions are the content's anchored position, in the viewport's units (the content is
/// meant to be a child of the viewport). It moves on unscaled time, after the frame's other steps, and raises
/// <see cref="OnValueChanged"/> with the normalised position whenever the content moved.
/// </summary>
public class UIScrollView : Component, IReceivesPotentialDrag, IReceivesBeginDrag, IReceivesDrag, IReceivesEndDrag, IReceivesScroll
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    private RectF prevContentBounds;
    private RectF prevViewBounds;
    private bool hasPrev;

    /// <summary>The rectangle that moves; its children are what is scrolled.</summary>
    public UIRect? Content { get; set; }
    /// <summary>The visible area; when unset, the rectangle of the scroll view's own object.</summary>
    public UIRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds-like smoothing of the spring that brings elastic content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of inertia (0: stops at once, 1: never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content units moved per scroll-wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalised position when the content moved.</summary>
    public SceneEvent<Vector2> OnValueChanged { get; set; } = new();

    private UIRect? View => Viewport ?? GetComponent<UIRect>();

    /// <summary>Stops any inertia or spring movement.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- bounds ----

    /// <summary>The viewport's rectangle in its own units.</summary>
    public RectF ViewBounds => View?.Frame?.Local ?? default;

    /// <summary>
    /// The content's rectangle in viewport units. Along an axis where the content is smaller than the viewport it is
    /// widened to the viewport's size about the content's pivot, so it rests aligned by its pivot.
    /// </summary>
    public RectF ContentBounds
    {
        get
        {
            var vf = View?.Frame;
            var cf = Content?.Frame;
            if (vf == null || cf == null) return default;
            var a = vf.Value.ToLocal(cf.Value.ToScreen(new Vector2(cf.Value.Local.X, cf.Value.Local.Y)));
            var b = vf.Value.ToLocal(cf.Value.ToScreen(new Vector2(cf.Value.Local.XMax, cf.Value.Local.YMax)));
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            var view = vf.Value.Local;
            var pivot = Content!.Pivot;
            if (max.X - min.X < view.Width)
            {
                float d = view.Width - (max.X - min.X);
                min.X -= d * pivot.X;
                max.X += d * (1 - pivot.X);
            }
            if (max.Y - min.Y < view.Height)
            {
                float d = view.Height - (max.Y - min.Y);
                min.Y -= d * pivot.Y;
                max.Y += d * (1 - pivot.Y);
            }
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie inside the edges.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewBounds;
        var content = ContentBounds;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            if (min > view.X + 0.001f) offset.X = view.X - min;
            else if (max < view.XMax - 0.001f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax - 0.001f) offset.Y = view.YMax - max;
            else if (min > view.Y + 0.001f) offset.Y = view.Y - min;
        }
        return offset;
    }

    /// <summary>How far content pulled <paramref name="overStretch"/> past an edge shows: less the further it goes, never a whole viewport.</summary>
    public static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    // ---- normalised position ----

    /// <summary>0 when the content's left (bottom) edge is at the viewport's, 1 at the other end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    private float Normalized(int axis)
    {
        var view = ViewBounds;
        var content = ContentBounds;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? content.X : content.Y;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var view = ViewBounds;
        var content = ContentBounds;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? content.X : content.Y;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float wantedMin = vMin - value * hidden;
        var pos = Content.AnchoredPosition;
        float d = wantedMin - cMin;
        if (MathF.Abs(d) <= 0.01f) return;
        if (axis == 0) pos.X += d; else pos.Y += d;
        Content.AnchoredPosition = pos;
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
    }

    // ---- drags and wheel ----

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary || !IsActiveAndEnabled || Content == null || View?.Frame is not { } vf) return;
        pointerStart = vf.ToLocal(e.PressPosition);
        contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragging || e.Button != PointerButton.Primary || !IsActiveAndEnabled || Content == null || View?.Frame is not { } vf) return;
        var pointer = vf.ToLocal(e.Position);
        var position = contentStart + (pointer - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        IsDragging = false;
    }

    public void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // x > 0 scrolls towards what lies to the right, y > 0 (wheel away from the user) towards what lies above;
        // on a one-axis view the other axis's wheel serves, turning towards the user meaning on to later content
        var d = e.ScrollDelta;
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = -d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var position = Content.AnchoredPosition - d * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    // ---- movement ----

    protected internal override void OnAfterFrame() => Step(Runtime?.Clock.UnscaledDeltaTime ?? 0);

    /// <summary>One frame of inertia, spring and clamping over <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Content == null || View == null) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    p = SpringDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (MovementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }

        if (IsDragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1, dt * 10));
        }
        if (!Horizontal) Velocity = Velocity with { X = 0 };
        if (!Vertical) Velocity = Velocity with { Y = 0 };

        var viewBounds = ViewBounds;
        var contentBounds = ContentBounds;
        if (!hasPrev || Content.AnchoredPosition != prevPosition || viewBounds != prevViewBounds || contentBounds != prevContentBounds)
        {
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevPosition = Content.AnchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            hasPrev = true;
        }
    }

    /// <summary>
    /// Critically damped approach of <paramref name="current"/> towards <paramref name="target"/> over about
    /// <paramref name="smoothTime"/> seconds, carrying the speed between frames; never overshoots.
    /// </summary>
    public static float SpringDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
