namespace Ridgeline.World;

/// <summary>
/// Makes a level's terrain from its design as the file is read; a cache may hand back the
/// ground shaped earlier from the same file instead of shaping it again.
/// </summary>
public interface ITerrainSource
{
    /// <param name="file">The level file's name, as its messages say it.</param>
    Terrain Make(TerrainSpec design, string levelText, string file);
}
