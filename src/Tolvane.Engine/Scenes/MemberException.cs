namespace Tolvane.Engine.Scenes;

/// <summary>A problem with one member value; the builder adds the file, object and component to it.</summary>
internal sealed class MemberException : Exception
{
    public MemberException(string member, string problem) : base(problem) { Member = member; }
    public string Member { get; }
}
