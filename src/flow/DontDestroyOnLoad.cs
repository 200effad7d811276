using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>The first object carrying this lives for the whole run; every later one removes itself.</summary>
public sealed class DontDestroyOnLoad : Component
{
    public static bool created;

    static DontDestroyOnLoad() => StaticReset.Register(() => created = false);

    protected override void OnCreate()
    {
        Engine.Log.Write("Dont destroy : " + Object.Name);
        if (!created)
        {
            Engine.KeepAcrossScenes(Object);
            created = true;
        }
        else
        {
            Engine.Destroy(Object);
        }
    }
}
