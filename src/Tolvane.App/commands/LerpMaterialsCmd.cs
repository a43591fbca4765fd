using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>
/// Blends the material of the renderer on its own object through its list of materials, pair after pair and
/// round again (A to B, B to C, C to A, ...), advancing <see cref="lerpSpeed"/> of a pair every frame while the
/// component is enabled. It never removes itself.
/// </summary>
public class LerpMaterialsCmd : QuorinCommand
{
    public List<Material?> materials = new();
    /// <summary>Fraction of a pair blended per frame; more than 1 is stored as 1 when triggered.</summary>
    public float lerpSpeed;
    private int currentMaterialNo;
    private Material? currentMaterial;
    private Material? targetMaterial;
    private bool lerpingActive;
    private float lerp;

    public bool Blending => lerpingActive;
    public float Fraction => lerp;
    public int CurrentMaterialNo => currentMaterialNo;
    public Material? CurrentMaterial => currentMaterial;
    public Material? TargetMaterial => targetMaterial;

    /// <summary>Starts the cycle at the first pair (the fraction reached so far is kept); with fewer than two materials it stops blending.</summary>
    public override void Trigger()
    {
        if (materials == null || materials.Count < 2)
        {
            lerpingActive = false;
            return;
        }
        if (lerpSpeed > 1f) lerpSpeed = 1f;
        currentMaterialNo = 0;
        currentMaterial = materials[0];
        targetMaterial = materials[1];
        lerpingActive = true;
    }

    protected override void OnFrame()
    {
        if (!lerpingActive) return;
        lerp += lerpSpeed;
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Error($"LerpMaterialsCmd on {Owner}: there is no renderer on this object to blend");
            return;
        }
        if (currentMaterial == null || targetMaterial == null)
        {
            Log.Error($"LerpMaterialsCmd on {Owner}: entry {(currentMaterial == null ? currentMaterialNo : NextIndex(currentMaterialNo))} of materials is unset");
            return;
        }
        renderer.OwnMaterial.Lerp(currentMaterial, targetMaterial, lerp);
        if (lerp >= 1f) SwitchMaterial();
    }

    /// <summary>Moves the cycle on to the next pair and starts it from 0.</summary>
    public void SwitchMaterial()
    {
        if (materials == null || materials.Count == 0) return;
        int next = currentMaterialNo < materials.Count - 1 ? currentMaterialNo + 1 : 0;
        currentMaterialNo = next;
        currentMaterial = materials[next];
        targetMaterial = materials[NextIndex(next)];
        lerp = 0f;
    }

    private int NextIndex(int i) => i + 1 < materials.Count ? i + 1 : 0;
}
