using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The component of every fight map template: a floor and a decoration tile layer that are laid
/// around the hero as it moves, from the tiles the template offers.
/// </summary>
public sealed partial class FightMap : Component
{
    /// <summary>Seconds between two checks of the floor around the hero.</summary>
    public const float MapSizeCheckInterval = 3f;

    public const float HalfWidth = 4.8f, HalfHeight = 8.54f;
    public const float BigScreenHalfWidth = 7.88f, BigScreenHalfHeight = 14.0f;

    public Tilemap? Tilemap_Floor;
    public Tilemap? Tilemap_Deco;
    public Tile[] Tile_FloorArr = [];
    public Tile[] Tile_DecoArr = [];

    /// <summary>Percent chance that a newly laid floor cell also gets a decoration.</summary>
    public int TileDecoProbability;

    /// <summary>Time left until the next floor check; 0 on a new map, so the first check lays the floor at once.</summary>
    public float mapSizeCheckDuration;

    /// <summary>The content path (without the template extension) of a map and its variant.</summary>
    public static string TemplatePath(int mapId, int mapVariantId)
        => "Assets/RawResources/Fight/FightMap/FightMap" + mapId + "/FightMap" + mapId + "_Variant" + mapVariantId;

    /// <summary>
    /// Every few seconds: every empty floor cell of the box around the hero (larger on the big
    /// screen) gets a random floor tile and, by <see cref="TileDecoProbability"/>, a random
    /// decoration. Every cell of the box is looked at, not only its corners, so a gap left between
    /// earlier boxes is filled once it comes into view. Tiles are never removed.
    /// </summary>
    public void UpdateMapSize(Vector3 heroWorldPos, bool isBigScreen)
    {
        mapSizeCheckDuration -= Time.DeltaTime;
        if (mapSizeCheckDuration > 0f) return;
        mapSizeCheckDuration = MapSizeCheckInterval;

        var floor = Tilemap_Floor;
        if (floor is null || Tile_FloorArr.Length == 0)
        {
            Log.Error($"fight map '{Name}' has no floor layer or no floor tiles to lay");
            return;
        }
        float hw = isBigScreen ? BigScreenHalfWidth : HalfWidth;
        float hh = isBigScreen ? BigScreenHalfHeight : HalfHeight;
        var a = floor.WorldToCell(new Vector3(heroWorldPos.X - hw, heroWorldPos.Y - hh, heroWorldPos.Z));
        var b = floor.WorldToCell(new Vector3(heroWorldPos.X + hw, heroWorldPos.Y + hh, heroWorldPos.Z));
        var lo = Vector3Int.Min(a, b);
        var hi = Vector3Int.Max(a, b);

        var random = FightRandom.Instance;
        var deco = Tilemap_Deco;
        for (int x = lo.X; x <= hi.X; x++)
        {
            for (int y = lo.Y; y <= hi.Y; y++)
            {
                var cell = new Vector3Int(x, y);
                if (floor.HasTile(cell)) continue;
                floor.SetTile(cell, Tile_FloorArr[random.Range(0, Tile_FloorArr.Length)]);
                if (Tile_DecoArr.Length > 0 && random.Percent(TileDecoProbability))
                    deco?.SetTile(cell, Tile_DecoArr[random.Range(0, Tile_DecoArr.Length)]);
            }
        }
    }
}
