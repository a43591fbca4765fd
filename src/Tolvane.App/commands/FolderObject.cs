using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>Marks an object that only groups others; when it starts it resets its own transform.</summary>
public class FolderObject : Component
{
    /// <summary>Authoring flag; nothing reads it at run time.</summary>
    public bool lockFolder;
    /// <summary>Authoring flag; nothing reads it at run time.</summary>
    public bool hideChildrenInHierarchy;

    protected override void OnBegin()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
    }
}
