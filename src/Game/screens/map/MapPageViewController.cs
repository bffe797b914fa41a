using System.Collections;
using Engine;
using Object = Engine.Object;

namespace Game.Screens;

/// <summary>
/// The level map's view: the map figure, the lit marker of the last chosen level, the rate-us prompt after every third
/// finished play, and the two node handlers (direct choice with save and ad; timed choice without).
/// </summary>
public sealed class MapPageViewController : Behaviour
{
    public Bone2D.Armature? armature;
    public Transform? container;
    public Transform? content;
    public ParticleSystem[] tipPars = Array.Empty<ParticleSystem>();
    public ParticleSystem[] particlelist = Array.Empty<ParticleSystem>();
    public GameObject[] adsIcons = Array.Empty<GameObject>();
    public GameObject? choosePartical;
    public int m_NextLv;
    public float PressTime;
    public int i;

    public const string PlayCountKey = "myplaytime";

    protected override void Awake()
    {
        AudioManager.Instance.StopAll(false);
        int lit = UnlockManager.currentLv % 3;
        if (lit >= 0 && lit < tipPars.Length && tipPars[lit] != null) tipPars[lit].gameObject.SetActive(true);
        int plays = Prefs.GetInt(PlayCountKey, 0);
        Debug.Log("mytime" + plays);
        if (plays == 3)
        {
            BasePopUp.Show<RateUsPopUp>("RateUsPopUp");
            Prefs.SetInt(PlayCountKey, 0);
            // Saved at once, so a quit before the next automatic save cannot bring the prompt back for good.
            Prefs.Save();
        }
    }

    public IEnumerator ShowAnim()
    {
        if (armature != null)
        {
            var a = armature;
            a.PlayAnimation("animation", () => { if (a != null) a.PlayAnimation("standby"); }, 0f);
        }
        AudioManager.Instance.PlaySoundEffect("Vocal/3", 1f, 0f);
        yield return new WaitForSeconds(0.2f);
    }

    private static bool TryLevel(Object? node, out int n)
    {
        n = 0;
        if (node == null) return false;
        return int.TryParse(node.name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n);
    }

    /// <summary>Direct choice: saves the node as "CurrentLv" and opens its level, asking for an ad when the loading starts.</summary>
    public void LoadLevel(Transform node)
    {
        AudioManager.Instance.PlaySoundEffect("vocal/choose", 1f, 0f);
        if (!TryLevel(node, out int n) || n < 1 || n > particlelist.Length)
        {
            Debug.LogWarning($"Map node '{(node != null ? node.name : "(none)")}' is not a level number from 1 to {particlelist.Length}; nothing opened.");
            return;
        }
        m_NextLv = n;
        var ps = particlelist[n - 1];
        if (ps != null)
        {
            ps.transform.position = node.position;
            ps.Play();
        }
        string scene = n is >= 2 and <= 6 ? "Level" + n : "Level1";
        if (n == 2) ShrinkBadge(0);
        if (scene == "Level1") ShrinkBadge(1);
        UnlockManager.currentLv = n;
        UnlockManager.instance.SaveCurrentlv();
        var loading = Loading.Create(scene, 2f);
        AudioManager.Instance.PlaySoundEffect(n == 1 ? "Vo/3_1" : n == 2 ? "Vo/3_3" : "Vo/3_2", 1f, 0f);
        if (loading == null) return;
        loading.OnLoadStart += _ =>
        {
            if (scene == "Level3") PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds);
            else PluginManager.Instance.ShowRewardAdOrShowCrossIfRewardNotReady();
        };
    }

    private void ShrinkBadge(int index)
    {
        if (index < adsIcons.Length && adsIcons[index] != null) adsIcons[index].transform.TweenScale(0f, 0.3f);
    }

    /// <summary>Timed choice: opens levels 1 to 5 after a short animation, without saving the choice or asking for an ad.</summary>
    public void Choose(GameObject node)
    {
        BlockLayer.Show("BlockLayer2");
        if (!TryLevel(node, out int n))
        {
            Debug.LogWarning($"Map node '{(node != null ? node.name : "(none)")}' is not a level number; nothing opened.");
            BlockLayer.Remove(0);
            return;
        }
        m_NextLv = n;
        var t = node.transform;
        t.TweenScale(1.2f, 0.5f).OnComplete(() => { if (t != null) t.TweenScale(1f, 0.5f); });
        AudioManager.Instance.PlaySoundEffect("Vo/magic1", 1f, 0f);
        if (choosePartical != null)
        {
            choosePartical.SetActive(true);
            choosePartical.transform.position = t.position;
        }
        StartCoroutine(LoadNextLv());
    }

    private IEnumerator LoadNextLv()
    {
        yield return new WaitForSeconds(0.5f);
        string? voice = m_NextLv switch { 1 => "Vo/3_1", 2 => "Vo/3_3", 3 => "Vo/3_2", 4 => "Vo/8", 5 => "Vo/9", _ => null };
        if (voice != null) AudioManager.Instance.PlaySoundEffect(voice, 1f, 0f);
        container?.TweenScale(1.3f, 1.5f);
        Loading.Create(m_NextLv is >= 1 and <= 5 ? "Level" + m_NextLv : "Level1", 2f);
        BlockLayer.Remove(0);
    }

    /// <summary>Shows the rate-us popup on every second call.</summary>
    public void rateus()
    {
        if (i == 1)
        {
            i = 0;
            BasePopUp.Show<RateUsPopUp>("RateUsPopUp");
        }
        else i++;
    }

    public void Init() { }

    /// <summary>A tap on the map's egg: it jumps and settles; input is blocked meanwhile.</summary>
    public void OnStepClick()
    {
        if (armature == null) return;
        BlockLayer.Show("BlockLayer2");
        var a = armature;
        a.PlayAnimation("animation", () => OnEggDone(a), 0f);
    }

    private static void OnEggDone(Bone2D.Armature a)
    {
        if (a != null) a.PlayAnimation("standby");
        BlockLayer.Remove(0);
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0))
        {
            PressTime += 0.02f;
            if (PressTime > 0.06f)
            {
                PressTime = 0f;
                if (content != null) Tweens.Kill(content, false);
            }
        }
        else PressTime = 0f; // a release ends the press: separate presses do not add up
    }
}
