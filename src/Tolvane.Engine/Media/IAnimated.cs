namespace Tolvane.Engine.Media;

/// <summary>Something the animation system moves on once a frame.</summary>
public interface IAnimated
{
    void Advance(float dt);
}
