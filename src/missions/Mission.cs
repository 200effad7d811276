namespace Ridgeline.Missions;

/// <summary>A level's objective kind.</summary>
// The values are named after the kind, as the levels and the console call them.
#pragma warning disable CA1712
public enum Mission
{
    Mission1 = 0,
    Mission2 = 1,
    Mission3 = 2,
    Mission4 = 3,
    Mission5 = 4,
    Mission6 = 5,
}
#pragma warning restore CA1712
