using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// A simple player for testers: taps the prompt, steers with the same virtual drag the keyboard gives toward
/// what the track offers, and stops on the level's result so the end page can be seen.
/// </summary>
public sealed class Autoplay(GameSceneObjects objects)
{
    private const int PressFrames = 3;
    private int _menuFrames;
    private int _pressLeft = -1;

    public bool finished => objects.manager.pageState is PageState.LevelWin or PageState.GameOver;

    public void BeforeFrame(Scene scene, int frame)
    {
        _ = frame;
        var input = scene.input;
        var gm = objects.manager;
        if (_pressLeft >= 0)
        {
            // a press held over a few frames, as a finger would
            if (_pressLeft-- == 0) input.SetPointer(PromptPoint(scene), false);
            return;
        }
        switch (gm.pageState)
        {
            case PageState.MainMenu when objects.tapToPlay.activeInHierarchy:
                if (++_menuFrames < 20) return;
                _menuFrames = 0;
                input.SetPointer(PromptPoint(scene), true);
                _pressLeft = PressFrames;
                break;
            case PageState.Play:
                Steer(scene, TargetX());
                break;
        }
    }

    private const float LookAhead = 14f;
    private const float RowDepth = 1.5f;
    private static float Behind => RunnerContent.StickSize.Z / 2 + 0.3f;
    private static float StickHalfWidth => RunnerContent.StickSize.X / 2;

    /// <summary>
    /// Where the bot wants the stick: over the best thing in the next row ahead (stack-ups, the largest data
    /// source that fits, a computer while holding data), away from down zones and sources that would overflow.
    /// </summary>
    private float TargetX()
    {
        var pieces = objects.storage.testTrack.pieces;
        float z = objects.run.stick.transform.position.Z;
        float x = objects.run.stick.transform.position.X;
        float nearest = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.waiting || p.kind == TrackPieceKind.EscalatorDeck) continue;
            // a row still beside the stick counts until the stick is past it
            float ahead = p.position.Z - z;
            if (ahead > -Behind && ahead < LookAhead) nearest = MathF.Min(nearest, p.position.Z);
        }
        if (nearest == float.MaxValue) return x; // nothing ahead: run straight

        float best = x, bestScore = float.MinValue;
        for (float cx = -RunnerContent.LaneHalfWidth; cx <= RunnerContent.LaneHalfWidth + 1e-3f; cx += 0.2f)
        {
            float score = Score(pieces, nearest, cx) - MathF.Abs(cx - x) * 0.01f; // ties go to the nearest spot
            if (score > bestScore) { bestScore = score; best = cx; }
        }
        return best;
    }

    private float Score(List<TrackPiece> pieces, float rowZ, float cx)
    {
        var storage = objects.run.storage;
        float free = storage.m_freeSpace;
        float held = storage.maxFreeSpace - free;
        float score = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.waiting || MathF.Abs(p.position.Z - rowZ) > RowDepth) continue;
            // the stick touches a piece while their half widths overlap
            float reach = StickHalfWidth + p.kind switch
            {
                TrackPieceKind.DownZone => p.obj.transform.lossyScale.X / 2,
                TrackPieceKind.StackUp => 0.5f,
                _ => 0.65f,
            };
            float dx = MathF.Abs(p.position.X - cx);
            if (dx >= reach) continue;
            float value = p.kind switch
            {
                TrackPieceKind.StackUp => 3f,
                TrackPieceKind.DataSource or TrackPieceKind.EscalatorSource => p.amount <= free ? 2f + p.amount / 100f : -10f,
                TrackPieceKind.Computer => held > 0 ? 2f + MathF.Min(p.amount, held) / 100f : 0f,
                TrackPieceKind.DownZone => -5f,
                _ => 0f,
            };
            // aim at the middle of what is worth taking
            score += value > 0 ? value + 0.5f * (1 - dx / reach) : value;
        }
        return score;
    }

    private void Steer(Scene scene, float targetX)
    {
        float x = objects.run.stick.transform.position.X;
        // a sideways speed that closes on the target within a few frames, then the drag that gives it
        float speed = Math.Clamp((targetX - x) * 9f, -6.3f, 6.3f);
        if (MathF.Abs(speed) < 0.2f) return;
        var screen = scene.services.screen;
        float pixelsPerUnit = MathF.Min(screen.width / Input.CanvasReference.X, screen.height / Input.CanvasReference.Y);
        // the bot's runs step 60 Hz frames, so a frame's drag is one design frame's movement
        float pixels = speed / objects.run.runner.xSpeed * pixelsPerUnit;
        scene.input.AddVirtualDrag(new Vector2(pixels, 0));
    }

    private Vector2 PromptPoint(Scene scene)
    {
        var rect = objects.tapToPlay.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        // low on the screen, where the prompt's caption sits
        return canvas.CanvasToScreen(new Vector2(540, 330), scene.services.screen);
    }
}
