/*
 * Checks the pools behind the game's feedback: particle bursts, thrown coins and rising score
 * texts. The helpers Pool and Texts build a small pool from templates, and the tests call it and
 * look into its queues. A copy that is used goes to the back of its queue, so Peek before a call
 * gives the copy about to be used and Last after a call gives the one just used. The second class
 * plays the real game's pools until their copies have been shown, then measures that another round
 * allocates nothing.
 */
namespace StorageRunner.Tests;

public sealed class FeedbackPoolTests
{
    /// <summary>A particle pool with small templates under the given scene, built in one go.</summary>
    private static ParticlePool Pool(Scene scene, int poolSize = 10)
    {
        // The effect must not play by itself, so that only a call on the pool starts it. The burst
        // of 4 is the count the reuse test expects, and the 3 second lifetime outlasts the 30
        // frames that test waits.
        ParticleEffect Effect(string name)
        {
            var t = scene.CreateTemplate(name);
            var fx = t.AddComponent<ParticleEffect>();
            fx.playOnAwake = false;
            fx.burstCount = 4;
            fx.lifetime = 3f;
            return fx;
        }
        var coin = scene.CreateTemplate("PoolCoin");
        var rb = coin.AddComponent<RigidBody>();
        rb.maxAngularVelocity = 1000f; // so the spin drawn shows in full
        coin.AddComponent<SphereCollider>().radius = 0.2f;
        ParticlePool pool;
        // The pool is added before its templates are assigned, so the Building scope has to hold
        // its start-up back until every field is set; the copies are there once the scope closes.
        using (scene.Building())
        {
            pool = scene.CreateObject("ParticlePool").AddComponent<ParticlePool>();
            pool.hit = Effect("Hit");
            pool.destroyCube = Effect("Cube");
            pool.destroyMultiply = Effect("Multiply");
            pool.coin = coin;
            pool.poolSize = poolSize;
        }
        return pool;
    }

    /// <summary>
    /// A size of 0 still gives one copy of each effect, and the size has no bearing on the number
    /// of coins.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void The_pool_makes_its_copies_once_in_order_and_always_ten_coins(int poolSize, int copies)
    {
        using var scene = new Scene();
        using var current = scene.MakeCurrent();
        var pool = Pool(scene, poolSize);
        Assert.Same(pool, ParticlePool.Instance);
        Assert.Equal(copies, pool.hitPool.Count);
        Assert.Equal(copies, pool.destroyPool.Count);
        Assert.Equal(copies, pool.multiplyPool.Count);
        Assert.Equal(ParticlePool.CoinCount, pool.coinsPool.Count);
        var children = pool.transform.children.Select(c => c.sceneObject.name).ToList();
        // The order of the children is the order the copies were made in: all hits, then cubes,
        // then multiplies, then coins.
        var expected = Enumerable.Repeat("Hit", copies).Concat(Enumerable.Repeat("Cube", copies))
            .Concat(Enumerable.Repeat("Multiply", copies)).Concat(Enumerable.Repeat("PoolCoin", 10));
        Assert.Equal(expected, children);
        Assert.All(pool.coinsPool, c => Assert.False(c.sceneObject.activeSelf));
        Assert.True(pool.sceneObject.survivesSceneLoad);

        // Built while the first pool already holds Instance. A frame is run before the check to
        // give the removal time to happen.
        var second = Pool(scene);
        Headless.Run(scene, 1);
        Assert.False(second.isAlive); // a second pool goes with its object
        Assert.Same(pool, ParticlePool.Instance);
    }

    [Fact]
    public void The_eleventh_hit_takes_the_first_copy_again_and_restarts_it_at_the_new_place()
    {
        using var scene = new Scene();
        var pool = Pool(scene);
        // The copy next in turn. Ten hits go once round the pool of ten, so the eleventh lands on
        // this one again.
        var first = pool.hitPool.Peek();
        int made = scene.behaviourCount;
        for (int i = 0; i < 10; i++) pool.Hit(new Vector3(i, 0, 0));
        Headless.Run(scene, 30);
        Assert.True(first.isPlaying);
        pool.Hit(new Vector3(0, 0, 42));
        Assert.Equal(new Vector3(0, 0, 42), first.transform.position);
        // Exactly the burst count: particles left from the earlier hit would have made it more
        // than 4.
        Assert.Equal(4, first.count); // started over with a fresh burst
        Assert.Equal(made, scene.behaviourCount); // nothing made in play
        pool.DestroyMultiply(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), pool.multiplyPool.Last().transform.position);
    }

    [Fact]
    public void A_thrown_coin_draws_its_sideways_push_before_its_spin_and_the_eleventh_throw_takes_the_first_coin_back()
    {
        using var scene = new Scene(new EngineServices { random = new GameRandom(5) });
        using var current = scene.MakeCurrent();
        var pool = Pool(scene);
        Headless.Run(scene, 1);
        var expect = new GameRandom(5);
        // A second generator with the same seed is moved on by as many draws as the scene has
        // already made, so its next values are those SpawnCoin will get. This has to come before
        // the throw, which adds draws of its own.
        for (int i = 0; i < scene.services.random.draws; i++) expect.NextUInt();
        var first = pool.coinsPool.Peek();
        pool.SpawnCoin(new Vector3(1, 0, 10));
        // The two draws must stay in this order, since swapping them would give both ranges other
        // values. If k is 3, the coin leaves with velocity (-3, 5, -5); j is the spin on all three
        // axes.
        int k = expect.Range(-5, 5), j = expect.Range(0, 360);
        Assert.True(first.sceneObject.activeSelf);
        // The coin starts 2 above the place it was given.
        Assert.Equal(new Vector3(1, 2, 10), first.position);
        Assert.Equal(new Vector3(-k, 5, -5), first.velocity);
        Assert.Equal(new Vector3(j, j, j), first.angularVelocity);

        // With the first throw these make ten, so the next throw comes round to the first coin.
        for (int i = 0; i < 9; i++) pool.SpawnCoin(new Vector3(0, 0, 20));
        Headless.Run(scene, 20);
        Assert.NotEqual(new Vector3(1, 2, 10), first.position); // it flew on under physics
        pool.SpawnCoin(new Vector3(-2, 0, 30));
        Assert.Equal(new Vector3(-2, 2, 30), first.position);
        Assert.Equal(5f, first.velocity.Y); // its old motion was zeroed before the push
        Assert.All(pool.coinsPool, c => Assert.True(c.sceneObject.activeSelf)); // thrown coins are never taken back
    }

    [Fact]
    public void Every_thrown_coin_and_every_broken_cube_counts_one_coin()
    {
        using var f = new GameFixture();
        var pool = f.objects.feedback.particles;
        f.Frames();
        // Read after the first frame and used as the base, so the check does not depend on what
        // the player starts with: one throw and two cubes add 3.
        int coins = f.player.coins;
        pool.SpawnCoin(Vector3.Zero);
        pool.DestroyCube(new Vector3(0, 0, 5));
        pool.DestroyCube(new Vector3(0, 0, 6));
        Assert.Equal(coins + 3, f.player.coins);
        Assert.Equal(coins + 3, f.gm.currentLevelCoins);
        Assert.True(pool.destroyPool.Last().isPlaying);
        Assert.Equal(new Vector3(0, 0, 6), pool.destroyPool.Last().transform.position);
    }

    /// <summary>A score pool whose texts rise for riseDuration and fade for duration.</summary>
    private static RisingScoresPool Texts(Scene scene, int poolSize = 100, List<string>? words = null)
    {
        // The times and speeds here are what the tests below calculate with: from a height of 100,
        // a rise of 1 second at 120 a second and then a fade of 0.5, so a text lives about 1.5
        // seconds.
        RisingText Template(string name, bool isWords)
        {
            var t = scene.CreateTemplate(name);
            t.AddComponent<RectTransform>().anchoredPosition = new Vector2(0, 100);
            var rt = t.AddComponent<RisingText>();
            rt.text = t.AddComponent<Text>();
            rt.duration = 0.5f;
            rt.riseDuration = 1f;
            rt.rise_speed = 120f;
            rt.scaleSpeed = 6f;
            rt.MaxFontsize = 90;
            rt.words = isWords;
            rt.wordsList = words ?? [];
            return rt;
        }
        RisingScoresPool pool;
        using (scene.Building())
        {
            pool = scene.CreateObject("RisingScores").AddComponent<RisingScoresPool>();
            pool.risingScore = Template("Score", false);
            pool.wordsScore = Template("Praise", true);
            pool.poolSize = poolSize;
        }
        Headless.Run(scene, 1);
        return pool;
    }

    /// <summary>
    /// Lists only copies that are active now, so a text that has faded out no longer counts.
    /// Callers that count calls this way must not run frames in between.
    /// </summary>
    private static List<string> Shown(RisingScoresPool pool, bool words) =>
        pool.transform.children.Select(c => c.sceneObject.GetComponent<RisingText>()!)
            .Where(t => t.sceneObject.activeSelf && t.words == words).Select(t => t.text.text).ToList();

    [Fact]
    public void A_praise_word_shows_on_every_eleventh_call_and_negative_points_show_no_number_but_count()
    {
        using var scene = new Scene();
        var pool = Texts(scene, words: ["Great", "Cool"]);
        // A hundred score copies and a hundred praise copies, all made up front and hidden.
        Assert.Equal(200, pool.transform.children.Count);
        Assert.All(pool.transform.children, c => Assert.False(c.sceneObject.activeSelf));
        var praised = new List<int>();
        for (int call = 1; call <= 34; call++)
        {
            int before = Shown(pool, true).Count;
            // The fifth call has negative points yet still counts towards the eleven; if it did
            // not, the first praise would come on call 12.
            pool.Score(call == 5 ? -5 : call);
            if (Shown(pool, true).Count > before) praised.Add(call);
        }
        Assert.Equal([11, 22, 33], praised);
        var numbers = Shown(pool, false);
        // 34 calls less the negative one. Calls 11, 22 and 33 are included, so a praise word comes
        // in addition to the number, not in its place.
        Assert.Equal(33, numbers.Count);
        Assert.DoesNotContain("+-5", numbers);
        Assert.Contains("+34", numbers);
        Assert.All(Shown(pool, true), w => Assert.Contains(w, new[] { "Great", "Cool" }));
    }

    [Fact]
    public void A_praise_text_with_no_words_says_Amazing_and_keeps_that_one_word()
    {
        using var scene = new Scene();
        var pool = Texts(scene);
        // Eleven calls are the fewest that bring up a praise text.
        for (int i = 0; i < 11; i++) pool.Score(1);
        var praise = pool.wordsPool.Last();
        Assert.Equal("Amazing", praise.text.text);
        Assert.Equal(["Amazing"], praise.wordsList);
        Assert.Empty(pool.wordsScore.wordsList); // the template's list is its own
    }

    [Theory]
    [InlineData(false, 7, "+7")]
    [InlineData(false, 0, "+0")]
    [InlineData(true, 7, "7")]
    [InlineData(true, -3, "-3")]
    public void A_score_text_shows_plus_and_the_points_or_the_plain_number(bool minus, int points, string shown)
    {
        using var scene = new Scene();
        var o = scene.CreateObject("Text");
        RisingText t;
        using (scene.Building())
        {
            o.AddComponent<RectTransform>();
            t = o.AddComponent<RisingText>();
            t.text = o.AddComponent<Text>();
            t.duration = 1;
            t.minus = minus;
            t.points = points;
            // Switched off while the fields are set, so that switching it on below happens with
            // points and minus already in place.
            o.SetActive(false);
        }
        o.SetActive(true);
        Assert.Equal(shown, t.text.text);
    }

    [Fact]
    public void A_text_rises_grows_to_its_size_fades_out_and_hides_in_the_same_time_at_any_frame_rate()
    {
        // Steps one text from its call until it hides, checking every frame, and returns the
        // seconds it was shown. The limit of 5 seconds ends the loop if the text never hides.
        float Lifetime(float frame)
        {
            using var scene = new Scene();
            var pool = Texts(scene, poolSize: 2);
            pool.Score(12);
            var t = pool.scorePool.Last();
            var rect = t.GetComponent<RectTransform>()!;
            Assert.Equal(0f, t.text.fontSize);
            float seconds = 0, lastY = rect.anchoredPosition.Y;
            while (t.sceneObject.activeSelf && seconds < 5)
            {
                scene.Tick(frame);
                seconds += frame;
                // Up to riseDuration each frame must lift the text; from then on it must be partly
                // faded or already hidden.
                if (t.timer < t.riseDuration) Assert.True(rect.anchoredPosition.Y > lastY);
                else Assert.True(t.text.color.a < 1f || !t.sceneObject.activeSelf);
                Assert.Equal(0f, rect.anchoredPosition.X); // no wobble asked: straight up
                lastY = rect.anchoredPosition.Y;
            }
            // Growth goes in steps, so the last one may carry the size a little past the maximum
            // of 90.
            Assert.InRange(t.text.fontSize, 90f, 96f);
            Assert.InRange(lastY - 100, 120 * 0.95f, 120 * 1.05f); // rose for a second at 120 a second
            return seconds;
        }
        // One second of rise and half a second of fade make 1.5. The margin of 0.05 is three
        // frames at 60 a second but only one and a half at 30.
        Assert.InRange(Lifetime(1 / 60f), 1.45f, 1.55f);
        Assert.InRange(Lifetime(1 / 30f), 1.45f, 1.56f);
    }

    [Fact]
    public void A_copy_still_rising_when_its_turn_comes_again_starts_over_with_the_new_points()
    {
        using var scene = new Scene();
        var pool = Texts(scene, poolSize: 2);
        // With two copies, the points 4 go to this one, 5 to the other and 6 to this one again.
        var first = pool.scorePool.Peek();
        pool.Score(4);
        Headless.Run(scene, 20);
        float risen = first.GetComponent<RectTransform>()!.anchoredPosition.Y;
        Assert.True(risen > 100);
        pool.Score(5);
        pool.Score(6);
        Assert.Equal("+6", first.text.text);
        // No frame has run since the call, so height and timer must be exactly at their starting
        // values.
        Assert.Equal(100f, first.GetComponent<RectTransform>()!.anchoredPosition.Y);
        Assert.Equal(0f, first.timer);
        Assert.Equal(2, pool.scorePool.Count);
    }
}

[Collection(AloneCollection.Name)]
public sealed class FeedbackPoolAllocationTests
{
    [Fact]
    public void Showing_rising_scores_and_praise_again_and_playing_pooled_effects_allocate_nothing()
    {
        using var s = new StorageFixture(); // in play on an empty track
        var f = s.game;
        var fb = f.objects.feedback;
        void Round()
        {
            // Any eleven calls in a row contain one praise word, so every round, the measured one
            // included, covers both numbers and praise.
            for (int i = 0; i < 11; i++) fb.risingScores.Score(4);
            fb.particles.Hit(Vector3.Zero);
            fb.particles.DestroyMultiply(Vector3.One);
            f.Frames(40);
        }
        for (int i = 0; i < 10; i++) Round(); // every copy of both queues shown once
        // The counter covers this thread alone, and the warm-up rounds before it keep first-time
        // costs out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
