/*
 * Turns short calls into sound clip paths, and plays particle systems at a point. Effects go
 * through Play; Pick chooses at random, while the public counters keep the place in a clip table
 * from one call to the next. Some of those counters also thin the sound out, counting each call
 * but playing on every second one. A missing particle system is passed over, and in several
 * methods the sound still plays without it.
 */
using Engine;

// Voice, praise and jingle shortcuts, and particles played at a point.
public abstract partial class BaseGameViewController
{
    public string[] someVo = { "fantastic", "perfect", "great", "welldone", "wonderful", "awsome", "amazing", "good" };
    public string[] eatableVo = { "yummy", "sweet", "delicious", "tasty" };
    public int voIndexer;
    public int vo2Indexer;
    public string[] randomSmallparticleSound = { "magic/magic7", "magic/magic_6", "magic/place3" };
    public string[] randomSound = Numbered("magic/magic", 12);
    public string[] awards = Numbered("dec/award", 14);
    public int curAward;
    public string[] eatVoc = Numbered("dec/eat", 5);
    public int curEat;
    public string[] longAwards = Numbered("dec/longaward", 9);
    public int curLongAward;

    /// <summary>
    /// Numbers start at 1, so ("dec/eat", 5) gives dec/eat1 to dec/eat5. It has to be static
    /// because the field initialisers above call it.
    /// </summary>
    private static string[] Numbered(string prefix, int count) => Enumerable.Range(1, count).Select(i => prefix + i).ToArray();

    /// <summary>
    /// Takes delay before volume, the reverse of PlaySoundEffect; both are floats, so a swap would
    /// compile unnoticed.
    /// </summary>
    private static void Play(string path, float delay = 0f, float volume = 1f) => AudioManager.Instance.PlaySoundEffect(path, volume, delay);

    /// <summary>
    /// Needs a non-empty list: on an empty one the index 0 is out of range and throws.
    /// </summary>
    private static T Pick<T>(IReadOnlyList<T> list) => list[Random.Shared.Next(list.Count)];

    public void PlayVo(int i, float delay) => Play("Vo/" + i, delay);

    public void PlayVo(string i, float delay) => Play("Vo/" + i, delay);

    public void PlayOldVo(string i, float delay) => Play("Vocal/" + i, delay);

    /// <summary>The next praise word, in table order, 0.2 s late.</summary>
    public virtual void PlayAwardVo(bool reset)
    {
        // Wraps before reading, as the counter rests one past the end after the last word: with
        // eight words it stands at 8, and the next call starts over at "fantastic".
        if (voIndexer >= someVo.Length) voIndexer = 0;
        Play("vocal/" + someVo[voIndexer], 0.2f);
        voIndexer++;
    }

    /// <summary>A random eating word on every other call.</summary>
    public virtual void PlayEatableVo(bool reset, float delay)
    {
        vo2Indexer++;
        // Odd counts play, so the very first call is heard, unlike the award and eat counters,
        // which start with a silent call.
        if (vo2Indexer % 2 == 1) Play("vocal/" + Pick(eatableVo), delay);
    }

    public void PlayMagic() => Play(Pick(randomSound));

    /// <summary>The award jingles in turn, on every other call.</summary>
    public void PlayAward(float delay)
    {
        curAward++;
        // Call 2 plays index 1 (dec/award2), and with 14 clips call 28 wraps to index 0
        // (dec/award1). A lone argument is the delay, so PlayAward(3) means 3 s late, not jingle
        // 3.
        if (curAward % 2 == 0) Play(awards[curAward / 2 % awards.Length], delay);
    }

    /// <summary>Award jingle <paramref name="awardnum"/> (1 to the number of award clips); any other number plays nothing.</summary>
    public void PlayAward(int awardnum, float delay)
    {
        if (awardnum >= 1 && awardnum <= awards.Length) Play("dec/award" + awardnum, delay);
    }

    /// <summary>
    /// The + 1 makes mixNum itself possible, as Next leaves out its upper bound. A drawn number
    /// without a clip is silent.
    /// </summary>
    public void PlayAward(int minNum, int mixNum, float delay) => PlayAward(Random.Shared.Next(minNum, mixNum + 1), delay);

    public void PlayEat()
    {
        curEat++;
        if (curEat % 2 == 0) Play(eatVoc[curEat / 2 % eatVoc.Length]);
    }

    public void PlayDec(int n)
    {
        // Input counts from 0 and clips from 1, so 0 to 4 play dec/dec1 to dec/dec5; numbers
        // outside 0 to 5 are silent.
        if (n >= 0 && n <= 4) Play("dec/dec" + (n + 1));
        else if (n == 5) Play("vocal/76");
    }

    /// <summary>Long award <paramref name="num"/>; numbers past the clips there are wrap round onto them.</summary>
    public void PlayLongAward(int num, float delay)
    {
        int count = longAwards.Length;
        // The remainder is negative for num below 1, so count is added and the remainder taken
        // again. With 9 clips, 10 gives 1, 0 gives 9 and -1 gives 8.
        int n = ((num - 1) % count + count) % count + 1;
        Play("dec/longaward" + n, delay);
    }

    public void PlayLongAward(float delay)
    {
        curLongAward++;
        if (curLongAward % 2 == 0) Play(longAwards[curLongAward / 2 % longAwards.Length], delay);
    }

    public void PlayTool1(string s, float v, float delay) => Play("tool/" + s, delay, v);

    public void PlayTool2(string s, float v, float delay) => Play("tool2/" + s, delay, v);

    public void PlayTool3(string s, float v, float delay) => Play("tool3/" + s, delay, v);

    /// <summary>Plays <paramref name="url"/> with the chance <paramref name="factor"/>.</summary>
    public void PlayTargetMusicOcassional(string url, float factor, float delay)
    {
        // NextSingle stays below 1, so a factor of 1 plays each time and 0 not at all.
        if (Random.Shared.NextSingle() < factor) Play(url, delay);
    }

    public void PlayMusic(string s) => AudioManager.Instance.PlayMusic(s, 1f, true, false);

    public void StopMusic(string? s)
    {
        // Null means everything, not nothing: it stops all sound through StopAll.
        if (s != null) AudioManager.Instance.StopMusicByPath(s);
        else AudioManager.Instance.StopAll(false);
    }

    /// <summary>
    /// A null position plays the system where it stands; otherwise it is moved first, so the burst
    /// starts at the new place.
    /// </summary>
    private static void PlayAt(Component? t, Vector3? at)
    {
        if (t == null) return;
        if (at is { } p) t.transform.position = p;
        t.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>
    /// PlayMagic does not depend on PlayAt, so the sound is heard even when there was nothing to
    /// play.
    /// </summary>
    public void PlayParS(Component t, Vector3 aim) { PlayAt(t, aim); PlayMagic(); }

    public void PlayParS(Component t, Component aim) { PlayAt(t, aim.transform.position); PlayMagic(); }

    public void PlayParS(Component t) { PlayAt(t, null); PlayMagic(); }

    public void PlayParS(GameObject t, Vector3 aim) => PlayParS(t.transform, aim);

    public void PlayParS(GameObject t, GameObject aim) => PlayParS(t.transform, aim.transform);

    public void PlayParS(GameObject t) => PlayParS(t.transform);

    public void PlayNextStepPars()
    {
        PlayAt(partparent != null ? partparent.Find("finish") : null, null);
        PlayMagic();
    }

    public virtual void PlayRandomSmallParticle(Vector3 Pos, bool opensound)
    {
        // An empty list also silences the sound, and keeps Pick from failing below.
        if (RandomSmallParticelList.Count == 0) return;
        var sound = Pick(randomSmallparticleSound);
        if (opensound) Play(sound);
        PlayAt(Pick(RandomSmallParticelList), Pos);
    }

    public virtual void PlayRandomBigParticle(Vector3 Pos)
    {
        if (RandomBigParticelList.Count == 0) return;
        Play(Pick(randomSmallparticleSound));
        PlayAt(Pick(RandomBigParticelList), Pos + new Vector3(0f, 1f, 0f));
    }

    public void PlayParticleByPath(string url, Vector3 Pos)
    {
        var go = GameObject.Find(url);
        var ps = go != null ? go.GetComponent<ParticleSystem>() : null;
        if (ps == null) return;
        ps.transform.position = Pos;
        ps.Play();
    }

    public void PlayDecParticleByID(int num, Vector3 Pos)
    {
        var decPs = partparent != null ? partparent.Find("DecPs") : null;
        if (decPs == null || decPs.childCount == 0) return;
        decPs.GetChild(0).GetComponent<ParticleSystem>()?.Play();
    }

    public virtual void ActiveParticleShow(ParticleSystem? ps, Vector3 pos, string sound)
    {
        // Without a system of its own the call falls back to tool_small; if that is empty too,
        // only the sound plays.
        ps ??= tool_small;
        if (ps != null)
        {
            ps.transform.position = pos;
            ps.Play();
        }
        Play(sound);
    }

    public virtual void ActiveParticleShow(ParticleSystem? ps, Transform posTrans, string sound) => ActiveParticleShow(ps, posTrans.position, sound);
}
