using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The physics layers of the level data: what the stick reacts to, by layer.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 6;
    public const int Player = 7;
    public const int StackUp = 8;
    public const int DownZone = 9;
    public const int DataSource = 10;
    public const int UploadPoint = 11;
    public const int Finish = 12;
    public const int Coins = 13;
    public const int Multiplier = 14;

    /// <summary>Thrown effect pieces (the pool's coins): they land on the track, never touch the stick, and no collector takes them.</summary>
    public const int Effects = 15;
    public const int FallOff = 16;

    /// <summary>Names the layers in the engine's table (once per process is enough; names are the same everywhere).</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Ground, "Ground");
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(StackUp, "StackUp");
        LayerMask.SetLayerName(DownZone, "DownZone");
        LayerMask.SetLayerName(DataSource, "DataSource");
        LayerMask.SetLayerName(UploadPoint, "UploadPoint");
        LayerMask.SetLayerName(Finish, "Finish");
        LayerMask.SetLayerName(Coins, "Coins");
        LayerMask.SetLayerName(Multiplier, "Multiplier");
        LayerMask.SetLayerName(FallOff, "FallOff");
    }

    public static LayerMask Mask(int layer) => new(1 << layer);
}
