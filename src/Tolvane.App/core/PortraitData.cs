namespace Tolvane.App.Core;

/// <summary>What is remembered about one portrait. Each record starts out naming its subject and key; the hub's scene data may author them.</summary>
[Serializable]
public class PortraitData
{
    public PortraitData() { }

    /// <summary>A record of <paramref name="subject"/>, under the settings-store key of the same name.</summary>
    public PortraitData(PortraitSubject subject)
    {
        this.subject = subject;
        nameString = subject.ToString();
    }

    /// <summary>The subject this record describes (for the author; nothing reads it).</summary>
    public PortraitSubject subject;
    /// <summary>The settings-store key of the subject's watched flag.</summary>
    public string nameString = "";
    /// <summary>The viewer has found this portrait.</summary>
    public bool watched;
}
