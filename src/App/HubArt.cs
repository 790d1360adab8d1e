using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace App;

/// <summary>
/// The hub's art from the shipped sheets: the ground tiles and the pond under the world's objects,
/// and the hub, egg and other generated sheets by name for the world's looks.
/// </summary>
internal static class HubArt
{
    /// <summary>The colony's look under the world's objects: ground tiles under the lower half and the pond on them.</summary>
    public static void Ground() => Ground(Sheet("Sprites/Hub"));

    /// <summary>The sprites of the generated hub sheet, by name.</summary>
    public static Dictionary<string, Sprite> HubSprites() => Sheet("Sprites/Hub");

    /// <summary>The sprites of the generated eggs, by name.</summary>
    public static Dictionary<string, Sprite> EggSprites() => Sheet("AssetBundles/eggs/eggs");

    private static void Ground(Dictionary<string, Sprite> hub)
    {
        // ground tiles under the lower half, the pond on them; they reach past the lowest view the
        // camera can take (its region ends half a unit below the default view, and a held drag
        // overshoots that by one more)
        if (hub.TryGetValue("GroundTile", out Sprite? ground))
        {
            for (int x = -5; x <= 5; x++)
            {
                for (int y = 0; y < 6; y++)
                {
                    var tile = new SceneObject("Ground " + x + "," + y);
                    tile.Transform.Position = new Vector3(x * 2f, -0.6f - y * 2f, 0f);
                    SpriteRenderer r = tile.Add<SpriteRenderer>();
                    r.Sprite = ground;
                    r.SortingOrder = -10;
                }
            }
        }
        if (hub.TryGetValue("Pond", out Sprite? pond))
        {
            var water = new SceneObject("Pond");
            water.Transform.Position = new Vector3(0f, -4.6f, 0f);
            SpriteRenderer r = water.Add<SpriteRenderer>();
            r.Sprite = pond;
            r.SortingOrder = -5;
        }
    }

    /// <summary>The sprites of a generated atlas, read afresh (see <see cref="KIV.SceneKit.Sheet"/>).</summary>
    internal static Dictionary<string, Sprite> Sheet(string name) => KIV.SceneKit.Sheet(name);
}
