using System.Globalization;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Builds the track of every level from its number: levels 1 to 4 from scripts, later ones by a random procedure
/// that keeps account of the capacity handed out (maxFree) and the free space the player can have (possibleFree),
/// so that the data offered fits what the stick can carry. Hears OnPrepareLevel and OnLevelEnd.
/// </summary>
public sealed class LevelSpawner : Behaviour
{
    public StackMerge stackUp = null!;
    public CheckPoint pcUpload = null!;
    public SceneObject meta = null!;
    public SceneObject pista = null!;
    public CheckpointRow escalera = null!;
    public CheckpointRow obstaleRow = null!;
    public SceneObject hackerZone = null!;
    public float[] dZ = [10, 14];
    /// <summary>Hands the level's own data to the builder (its number given) before it lays out the track.</summary>
    public Action<int>? levelData;
    public int maxLvlLength;
    public float[] stackUpX = [];
    public float stackDz;
    public float[] pcX = [];
    public float pcDz;
    public float[] hackerX = [];
    public float hackerDz = 26;
    public Vector3 escalatorPistaDelta = new(0, 15.5f, 1);
    public SceneObject? lvlTmp;
    public SceneObject? tmp;
    /// <summary>
    /// The cursor, in the container's local space: each placement overwrites X, Z moves along the
    /// track, and Y changes within a level only by escalator rows.
    /// </summary>
    public Vector3 pos;
    /// <summary>
    /// SpawnStack raises this without a cap, so it can pass maxPossibleFreeStacks. The loops of
    /// NormalLevel and HighStackLevel then stop calling Positive until a hacker group has taken it
    /// back below that limit.
    /// </summary>
    public int maxFree;
    public int possibleFree;
    public int maxPossibleFreeStacks = 38;
    public int minFreeForNegative = 5;
    public Player player = null!;
    public bool lastWasPc;

    /// <summary>
    /// Segments the stack-ups have handed out, which hacker zones do not lower: a stick that slips through them
    /// loses far less than the ten booked, so it meets the column's bound (maxPossibleFreeStacks) by this count.
    /// </summary>
    public int stackedUp;

    /// <summary>The seed the last build drew its track from.</summary>
    public int trackSeed;

    /// <summary>What names the last build's track for a player to share: the run seed, the level and a retry's number.</summary>
    public string trackName = "";

    /// <summary>Shows <see cref="trackName"/> on a page.</summary>
    public Text? trackLabel;

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, Prepare);
        Listen(GameManager.OnLevelEnd, LevelEnd);
    }

    public void Prepare() => SpawnLevel();

    public void LevelEnd() => possibleFree = 0;

    /// <summary>lo when v is below it, else hi when v is above that: with crossed bounds hi wins.</summary>
    private static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// The lower bound is tested first, so a v below lo gives lo even when lo exceeds hi.
    /// SetDataAmount meets this with 4 free: its bounds are 4 and 3, and the result is 4.
    /// </summary>
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>An integer from a to b, both ends included.</summary>
    private int Between(int a, int b) => Random.Range(a, b + 1);

    public void ClearLvl()
    {
        possibleFree = 0;
        // gone before the first new piece is placed, so the old pieces take no part in this frame
        if (lvlTmp is not null) scene.DestroyImmediate(lvlTmp);
        lvlTmp = null;
    }

    /// <summary>
    /// The seed of a level's draws: the run seed, the level number and the try (failures in a row) each change the
    /// track, so a level never repeats another and a retry after a loss meets a new layout.
    /// </summary>
    public static int TrackSeed(int runSeed, int level, int attempt)
    {
        unchecked
        {
            ulong h = ((ulong)(uint)runSeed << 32) | (uint)level;
            h = Mix(h) ^ (uint)attempt;
            h = Mix(h);
            return (int)(h ^ (h >> 32));
        }
    }

    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return z ^ (z >> 31);
        }
    }

    public void SpawnLevel()
    {
        ClearLvl();
        levelData?.Invoke(player.level);
        // every build of a level draws from the start of its own sequence, whatever ran before it, so both builds
        // after a win and a fresh start at the same level lay out the same track
        int attempt = player.failCounter;
        trackSeed = TrackSeed(player.seed, player.level, attempt);
        Random.InitState(trackSeed);
        lastWasPc = false;
        trackName = attempt > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Seed {player.seed} · Level {player.level} · Try {attempt + 1}")
            : string.Create(CultureInfo.InvariantCulture, $"Seed {player.seed} · Level {player.level}");
        if (trackLabel is not null) trackLabel.text = trackName;
        maxFree = 0;
        possibleFree = 0;
        stackedUp = 0;
        lvlTmp = scene.CreateObject("Level", transform);
        pos = Vector3.Zero;
        lvlTmp.transform.localPosition = Vector3.Zero;
        var first = scene.Spawn(pista, lvlTmp.transform);
        first.SetActive(true);
        first.transform.localPosition = new Vector3(0, 0, -50);

        Forward(-1);
        SpawnStack(Random.value < 0.5f);
        Forward(-1);
        switch (player.level)
        {
            case 1:
                Stack(true); Forward(-1); SpawnCheckPoint(); Forward(-1);
                Stack(true); Forward(-1); SpawnCheckPoint(); Forward(-1);
                break;
            case 2:
                Stack(true); Forward(-1); SpawnCheckPoint(); Forward(-1);
                SpawnPc(true); Forward(-1); SpawnCheckPoint(); Forward(-1);
                break;
            case 3:
                Stack(false); Stack(true); Forward(-1);
                SpawnHacker(true, false, -1); Forward(-1);
                Stack(false); Forward(-1); Stack(false); Forward(-1);
                SpawnCheckPoint(); Forward(-1); SpawnCheckPoint(); Forward(-1);
                SpawnPc(true); Forward(-1);
                break;
            case 4:
                Stack(true); Forward(-1); SpawnEscalera(); Forward(-1);
                Stack(false); Forward(-1); Stack(false); Forward(-1);
                SpawnEscalera(); Forward(-1); SpawnCheckPoint(); Forward(-1);
                SpawnHacker(true, false, -1); Forward(-1);
                Stack(true); Forward(-1); SpawnPc(true); Forward(-1);
                break;
            default:
                if (player.level % 7 == 0) HighStackLevel();
                else NormalLevel();
                break;
        }
        Spawn(meta, 0, -1, false);
    }

    public void NormalLevel()
    {
        // A budget of steps, not a count of pieces: a pass that places a run of negatives and a
        // stack uses two steps, or three with the upload in between, and a pass may also place
        // nothing.
        int n = Between(5, 7);
        int i = 0;
        while (i < n)
        {
            if (maxFree < maxPossibleFreeStacks)
            {
                if (possibleFree > minFreeForNegative)
                {
                    Negative(); Forward(-1);
                    if (Random.value < 0.4f)
                    {
                        SpawnPc(false); Forward(-1); Negative(); Forward(-1);
                        i++;
                    }
                    Negative();
                    SpawnStack(false);
                    i++;
                }
                else
                {
                    Positive(false);
                }
                Forward(-1);
            }
            else if (Random.value < 0.4f)
            {
                // Being full, this group always takes 10 off maxFree here, which can reopen the
                // branch that hands out capacity.
                SpawnHacker(true, false, -1);
            }
            else if (possibleFree > minFreeForNegative)
            {
                Negative();
            }
            i++;
        }
        if (Random.value < 0.3f)
        {
            Positive(false);
            Forward(-1);
        }
    }

    public void HighStackLevel()
    {
        // Levels 7, 14, 21 and so on come here. While capacity is below the limit, about 70% of
        // passes are positive, and after two negatives all of them are; the level closes with an
        // upload.
        int n = Between(5, 6);
        int negatives = 0;
        for (int k = 0; k < n; k++)
        {
            float u = Random.value;
            if (maxFree < maxPossibleFreeStacks)
            {
                if (negatives > 1 || u < 0.7f)
                {
                    Positive(true);
                    Forward(-1);
                }
                else
                {
                    Negative();
                    negatives++;
                    Forward(-1);
                }
            }
            else if (u < 0.4f)
            {
                SpawnHacker(true, false, -1);
            }
            else if (possibleFree > minFreeForNegative)
            {
                Negative();
                Forward(-1);
            }
        }
        SpawnPc(false);
        Forward(-1);
    }

    /// <summary>
    /// An upload needs maxFree of at least 5 and possibleFree no higher than 80% of it. With
    /// maxFree 20, a possibleFree of 15 allows one and 17 forces a stack. lastWasPc keeps two calls
    /// in a row from both choosing an upload.
    /// </summary>
    public void Positive(bool multipleStack)
    {
        // the draw is taken only when neither of the first two conditions holds
        if (lastWasPc || maxFree < 5 || Random.value < 0.5f || 0.8f * maxFree < possibleFree)
        {
            lastWasPc = false;
            Stack(multipleStack);
        }
        else
        {
            lastWasPc = true;
            SpawnPc(false);
        }
    }

    public void Negative()
    {
        // One draw splits the cases: half plain rows, 40% escalator rows, 10% hackers. Either row
        // turns into a stack when too little space is free.
        lastWasPc = false;
        float u = Random.value;
        if (u < 0.5f) SpawnCheckPoint();
        else if (u < 0.9f) SpawnEscalera();
        else SpawnHacker(false, false, -1);
    }

    public void Stack(bool multipleStack)
    {
        bool single = !multipleStack && Random.value < 0.5f;
        int groups = Between(1, 2);
        for (int g = 0; g < groups; g++) SpawnStack(single);
    }

    public void SpawnStack(bool single)
    {
        int count = single ? 1 : 6;
        int half = count / 2;
        float x = stackUpX[Random.Range(0, stackUpX.Length)];
        float r = Random.value;
        int c = 0;
        for (int j = 0; j < count; j++)
        {
            c++;
            if (c >= 2 && player.level >= 3)
            {
                x = stackUpX[Random.Range(0, stackUpX.Length)];
                c = 0;
            }
            // half of the groups of six miss the first piece of their second side
            if (j != 0 && r >= 0.5f && j == half) continue;
            stackUp.amount = 2;
            Spawn(stackUp.sceneObject, j < half ? -x : x, stackDz, false);
            // a column at its bound takes a piece in and grows no more: the piece hands out neither capacity
            // nor free space, so nothing later counts on room the stick cannot have
            if (stackedUp >= maxPossibleFreeStacks) continue;
            stackedUp += 2;
            maxFree += 2;
            possibleFree = Clamp(possibleFree + 2, 0, maxPossibleFreeStacks);
        }
        Forward(single ? stackDz : dZ[0]);
    }

    public void SpawnPc(bool twoInARow)
    {
        int a = Between(4, maxFree);
        if (player.level >= 6 && !twoInARow)
        {
            float x = pcX[Random.Range(0, pcX.Length)];
            pcUpload.stackAmount = a;
            Spawn(pcUpload.sceneObject, x, pcDz, false);
        }
        else
        {
            // One upload per entry of pcX, side by side: a step of 0 leaves the cursor where it
            // is. Each gets its own amount.
            for (int i = 0; i < pcX.Length; i++)
            {
                a = Between(4, maxFree);
                pcUpload.stackAmount = a;
                Spawn(pcUpload.sceneObject, pcX[i], 0, false);
            }
        }
        Forward(-1);
        // In the side-by-side case a holds the amount of the last upload placed, so only that one
        // is credited.
        possibleFree = Clamp(possibleFree + a, 0, maxFree);
    }

    public void SpawnHacker(bool full, bool single, float dx)
    {
        bool small = maxFree < 10 || single;
        int count;
        if (small)
        {
            count = maxFree < 10 ? 2 : 1;
        }
        else
        {
            bool heavy = true;
            // At or above the limit the group is heavy without a draw; below it, 40% of the time.
            if (possibleFree < maxPossibleFreeStacks) heavy = Random.value < 0.4f;
            if (full || heavy)
            {
                // a group of four wears about ten segments off the stick that runs through it
                maxFree = Clamp(maxFree - 10, 0, maxPossibleFreeStacks);
                // Uses the maxFree just lowered as its cap, so the order of these two lines
                // matters. From 24 and 20 the counts become 14 and 10.
                possibleFree = Clamp(possibleFree - 10, 0, maxFree);
                count = 4;
            }
            else
            {
                count = 2;
            }
        }
        int k = Between(0, 99);
        float off = Random.Range(0.25f * hackerDz, 0.5f * hackerDz);
        float z0 = pos.Z;
        for (int i = 0; i < count; i++)
        {
            var zone = scene.Spawn(hackerZone, lvlTmp!.transform);
            pos.X = small ? dx : hackerX[(k + i) % hackerX.Length];
            // In a group of four the second and fourth zones stand further on by a quarter to half
            // of hackerDz, 6.5 to 13 at the default 26.
            pos.Z = count == 4 && i % 2 == 1 ? z0 + off : z0;
            zone.transform.localPosition = pos;
            zone.SetActive(true);
        }
        // The cursor is still at the last zone placed, so after a group of four this gap is
        // measured from the further pair.
        Forward(hackerDz);
        Forward(-1);
    }

    public void SpawnCheckPoint() => SpawnRow(obstaleRow, false);

    public void SpawnEscalera() => SpawnRow(escalera, true);

    private void SpawnRow(CheckpointRow template, bool isEscalera)
    {
        // The amounts start at 4, so with less free space no source could fit; a stack is laid
        // instead to build up space.
        if (possibleFree < 4)
        {
            Stack(false);
            return;
        }
        // Must be filled before Spawn, since a row hands out its amounts in Awake. Drawing from
        // the list without putting back gives the fitting amount a random place.
        template.DataAmount = new int[3];
        var list = SetDataAmount();
        for (int i = 0; i < 3; i++)
        {
            int pick = Random.Range(0, list.Count);
            template.DataAmount[i] = list[pick];
            list.RemoveAt(pick);
        }
        Spawn(template.sceneObject, 0, -1, isEscalera);
    }

    /// <summary>A row's three amounts: one that fits the free space (booked as taken), one too large until two failures in a row, one between.</summary>
    public List<int> SetDataAmount()
    {
        // Held as a float so the divisions below keep their fractions. With 12 free, no failures
        // and level 5, the first amount is 6 to 10, the second 19 and the third 8 to 18.
        float free = possibleFree;
        int fails = player.failCounter;
        int level = player.level;
        float a = free * 0.5f;
        if (a < 4) a = free - 1;
        if (level == 1) a = MathF.Min(free - 1, 4);
        // Each failure in a row lowers both bounds by 3, within the clamps: with 12 free, one
        // failure turns the first amount's range from 6 to 10 into 4 to 7.
        float lo = Clamp(a - 3 * fails, 4, free - 1);
        int hi = (int)Clamp(free - 3 * fails - 1, lo, free);
        if (level <= 1) hi = Math.Min(hi, 8);
        int loI = (int)lo;

        int first = level == 2 ? Random.Range((int)(free - 1), hi) : Random.Range(loI, hi);
        int second = fails > 1 ? Random.Range(loI, hi) : (int)((free + 1) * 1.5f);
        float t = 2 * free / 3;
        if (t < 4) t = free - 1;
        float m = level < 2 ? free - 1 : second;
        if (level == 2)
        {
            m = free - 2;
            t = free - 2;
        }
        int third = Random.Range((int)t, (int)m);
        // Assumes the player takes the first amount: 12 free and a first amount of 8 leave 4 for
        // the next pieces.
        possibleFree = Clamp((int)(free - first), 0, maxFree);
        return [first, second, third];
    }

    /// <summary>Places one copy at the cursor, first in the container; an escalator row raises the track after it.</summary>
    public void Spawn(SceneObject go, float xPos, float z, bool isEscalera)
    {
        tmp = scene.Spawn(go, lvlTmp!.transform);
        pos.X = xPos;
        tmp.transform.localPosition = pos;
        tmp.SetActive(true);
        tmp.transform.SetAsFirstSibling();
        if (isEscalera)
        {
            // Raises the cursor itself, so the new track and all later pieces lie at the new
            // height; two escalator rows put them 31 above the start with the default delta.
            pos += escalatorPistaDelta;
            var track = scene.Spawn(pista, lvlTmp.transform);
            track.transform.localPosition = pos;
            Forward(-1);
            track.SetActive(true);
            track.transform.SetAsFirstSibling();
        }
        Forward(z);
    }

    /// <summary>Moves the cursor forward by z, or by a random step between dZ[0] and dZ[1] when z is negative.</summary>
    public void Forward(float z)
    {
        float step = z < 0 ? Random.Range(dZ[0], dZ[1]) : z;
        pos.Z += step;
    }
}
