using System.Reflection;

namespace Tolvane.App.Core;

/// <summary>The fifteen portrait records, in subject order.</summary>
[Serializable]
public class Portraits
{
    public PortraitData torvel = new(PortraitSubject.Torvel);
    public PortraitData quisma = new(PortraitSubject.Quisma);
    public PortraitData orlind = new(PortraitSubject.Orlind);
    public PortraitData pelrin = new(PortraitSubject.Pelrin);
    public PortraitData yomber = new(PortraitSubject.Yomber);
    public PortraitData casmer = new(PortraitSubject.Casmer);
    public PortraitData velhat = new(PortraitSubject.Velhat);
    public PortraitData drunel = new(PortraitSubject.Drunel);
    public PortraitData ombry = new(PortraitSubject.Ombry);
    public PortraitData falcre = new(PortraitSubject.Falcre);
    public PortraitData harvok = new(PortraitSubject.Harvok);
    public PortraitData nilsef = new(PortraitSubject.Nilsef);
    public PortraitData wendrel = new(PortraitSubject.Wendrel);
    public PortraitData ixolde = new(PortraitSubject.Ixolde);
    public PortraitData gimber = new(PortraitSubject.Gimber);

    // Each subject's record is the field of its name, spelled with a lower-case first letter ("torvel").
    private static readonly FieldInfo[] Records = Enum.GetValues<PortraitSubject>().OrderBy(v => (int)v).Select(v =>
    {
        var name = v.ToString();
        return typeof(Portraits).GetField(char.ToLowerInvariant(name[0]) + name[1..]) is { FieldType: var type } field && type == typeof(PortraitData)
            ? field : throw new InvalidOperationException($"Portraits has no record field '{char.ToLowerInvariant(name[0]) + name[1..]}' for the subject {name}");
    }).ToArray();

    /// <summary>The records in subject order (index = subject value).</summary>
    public PortraitData[] All() => Records.Select(f => (PortraitData)f.GetValue(this)!).ToArray();

    /// <summary>The record of a subject; null for a value that names no subject.</summary>
    public PortraitData? Of(PortraitSubject subject)
    {
        var all = All();
        int i = (int)subject;
        return i >= 0 && i < all.Length ? all[i] : null;
    }
}
