using Veluna.Platform.Content;

namespace Veluna.ContentBuild.World;

/// <summary>Everything of the 3D world: the shared materials, cube 1, the characters and the templates around them.</summary>
internal static class WorldBuild
{
    public static void Write(ContentCatalogBuilder catalog)
    {
        var w = new WorldContent(catalog);
        Look.Write(w);
        CubeOne.Write(w);
        Templates.Write(w);
        Avatars.Write(w);
        Mascot.Write(w);
    }
}
