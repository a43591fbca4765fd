using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>Switches off each mesh renderer of its list (its enabled flag), in order.</summary>
public class DisableMeshRenderersCmd : QuorinCommand
{
    public List<MeshRenderer?> disableMeshRenderers = new();

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(disableMeshRenderers), disableMeshRenderers, r => r.Exists(), r => r.Enabled = false)) return;
        Deactivate();
    }
}

/// <summary>Switches on each mesh renderer of its list, in order.</summary>
public class EnableMeshRenderersCmd : QuorinCommand
{
    public List<MeshRenderer?> enableMeshRenderers = new();

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(enableMeshRenderers), enableMeshRenderers, r => r.Exists(), r => r.Enabled = true)) return;
        Deactivate();
    }
}
