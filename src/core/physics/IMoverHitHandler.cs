namespace Ridgeline.Core;

/// <summary>A component beside a <see cref="CharacterMover"/> that hears what each move touched.</summary>
public interface IMoverHitHandler
{
    void OnMoverHit(in MoverHit hit);
}
