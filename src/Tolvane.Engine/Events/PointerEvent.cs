using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

/// <summary>One pointer event record of the UI event system. Screen positions are pixels from the lower-left corner.</summary>
public sealed class PointerEvent : UIEventData
{
    public PointerEvent(InputRouter? router) : base(router) { }

    public PointerButton Button { get; set; } = PointerButton.Primary;
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Pointer movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Scroll-wheel movement of this frame (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object that received the pointer-down of this press; none for synthetic records.</summary>
    public SceneObject? PressedObject { get; set; }
    /// <summary>The topmost object under the pointer when the press began.</summary>
    public SceneObject? RawPressedObject { get; set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? DragObject { get; set; }
    /// <summary>The innermost object the pointer is over (the last one that received pointer-enter).</summary>
    public SceneObject? PointerEnterObject { get; set; }
    /// <summary>The topmost object under the pointer this frame.</summary>
    public SceneObject? HitObject { get; set; }
    /// <summary>Every object that received pointer-enter and has not had pointer-exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool Dragging { get; set; }
    /// <summary>A release over the pressed object counts as a click (cleared when a drag takes the press over).</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last click, for click counting.</summary>
    public double ClickTime { get; set; }
    /// <summary>The object of the previous press, for click counting.</summary>
    internal SceneObject? LastPressedObject { get; set; }
}
