using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>How a skin decorates the stick's body.</summary>
public enum SkinPattern
{
    Plain,
    Stripes,
    Bands,
    Checks,
    Frame,
    Dots,
}

/// <summary>A look the stick can wear: the colours of its body, its cap and its plug, and a pattern over the body.</summary>
public sealed record StickSkin(string name, int price, Color body, Color cap, Color plug, SkinPattern pattern, Color trim);

/// <summary>
/// The skins the shop sells, and the pieces of their patterns. The first is the stick as it always looked, owned
/// from the start. The player mostly sees the stick from behind against the light road of every level look, so
/// the colours keep clear of the road and of what the track's colours mean (the data sources' ranks, the
/// stack-ups' orange, the hacker zones' red), and every pattern shows on the body's back face.
/// </summary>
public static class StickSkins
{
    private static readonly Color White = Color.FromRgb(250, 250, 252);
    private static readonly Color Coal = Color.FromRgb(40, 44, 60);

    // a level pays the steady bot a median 543 coins (its 50 levels on seed 1): the first skin for sale costs about
    // one level, the dearest four, all of them ten
    public static readonly IReadOnlyList<StickSkin> All =
    [
        new("Classic", 0, RunnerContent.StickBlue, StorageContent.CapColor, RunnerContent.Metal, SkinPattern.Plain, RunnerContent.StickBlue),
        new("Racer", 300, Coal, Coal, RunnerContent.Metal, SkinPattern.Stripes, White),
        new("Candy", 600, Color.FromRgb(240, 100, 180), Color.FromRgb(176, 48, 128), RunnerContent.Metal, SkinPattern.Bands, White),
        new("Checker", 900, White, Coal, RunnerContent.Metal, SkinPattern.Checks, Coal),
        new("Midnight", 1400, Color.FromRgb(26, 30, 74), Color.FromRgb(26, 30, 74), Color.FromRgb(80, 235, 255), SkinPattern.Frame, Color.FromRgb(80, 235, 255)),
        new("Gold", 2000, Color.FromRgb(232, 178, 32), Color.FromRgb(128, 84, 12), Color.FromRgb(255, 226, 130), SkinPattern.Dots, Color.FromRgb(128, 84, 12)),
    ];

    /// <summary>The skin a stored number names, or the first one for a number that names none.</summary>
    public static StickSkin At(int index) => index >= 0 && index < All.Count ? All[index] : All[0];

    // a piece stands this far proud of the body's faces, in the body's own units: clear of them in the depth test
    private const float Proud = 0.01f;
    private const float Face = 0.5f + Proud;

    /// <summary>
    /// The pieces a pattern lays over the body, as centre and size in the body's own units (the body is a unit box
    /// scaled to the stick): −z is its back, the face the camera follows.
    /// </summary>
    public static IReadOnlyList<(Vector3 centre, Vector3 size)> Pieces(SkinPattern pattern)
    {
        var pieces = new List<(Vector3, Vector3)>();
        switch (pattern)
        {
            case SkinPattern.Stripes:
                // two racing stripes from the back over the top to the front
                for (int side = -1; side <= 1; side += 2)
                    pieces.Add((new Vector3(side * 0.17f, 0, 0), new Vector3(0.12f, 2 * Face, 2 * Face)));
                break;
            case SkinPattern.Bands:
                // two bands round the body
                for (int side = -1; side <= 1; side += 2)
                    pieces.Add((new Vector3(0, side * 0.24f, 0), new Vector3(2 * Face, 0.18f, 2 * Face)));
                break;
            case SkinPattern.Checks:
                // a chequer of two rows: four squares across the back, six along each side
                for (int row = 0; row < 2; row++)
                {
                    float y = -0.25f + row * 0.5f;
                    for (int col = 0; col < 4; col++)
                        if ((row + col) % 2 == 0) pieces.Add((new Vector3(-0.375f + col * 0.25f, y, -0.5f - Proud / 2), new Vector3(0.25f, 0.5f, Proud)));
                    for (int col = 0; col < 6; col++)
                        for (int side = -1; side <= 1; side += 2)
                            // the squares round a back corner alternate with the back's
                            if ((row + col + (side < 0 ? 1 : 0)) % 2 == 0)
                                pieces.Add((new Vector3(side * (0.5f + Proud / 2), y, -0.5f + (col + 0.5f) / 6f), new Vector3(Proud, 0.5f, 1 / 6f)));
                }
                break;
            case SkinPattern.Frame:
                // lit edges: a line round the top and the bottom, and one up each corner
                for (int side = -1; side <= 1; side += 2)
                    pieces.Add((new Vector3(0, side * (Face - 0.065f), 0), new Vector3(2 * Face, 0.13f, 2 * Face)));
                for (int x = -1; x <= 1; x += 2)
                    for (int z = -1; z <= 1; z += 2)
                        pieces.Add((new Vector3(x * 0.47f, 0, z * 0.485f), new Vector3(0.08f, 2 * Face, 0.05f)));
                break;
            case SkinPattern.Dots:
                // a row of lights across the back and along each side
                for (int i = 0; i < 3; i++)
                    pieces.Add((new Vector3(-0.25f + i * 0.25f, 0, -0.5f - Proud / 2), new Vector3(0.13f, 0.28f, Proud)));
                for (int i = 0; i < 4; i++)
                    for (int side = -1; side <= 1; side += 2)
                        pieces.Add((new Vector3(side * (0.5f + Proud / 2), 0, -0.3f + i * 0.2f), new Vector3(Proud, 0.28f, 0.08f)));
                break;
        }
        return pieces;
    }

    /// <summary>
    /// Lays a skin's pattern over a body (a unit box scaled to its size) as a child "Pattern" object, in the skin's
    /// trim colour; a plain skin gets an empty one.
    /// </summary>
    public static SceneObject Pattern(SceneObject body, StickSkin skin, Material trim)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(skin);
        var group = body.CreateChild("Pattern");
        foreach (var (centre, size) in Pieces(skin.pattern)) RunnerContent.Box(group, "Trim", centre, size, trim);
        return group;
    }
}
