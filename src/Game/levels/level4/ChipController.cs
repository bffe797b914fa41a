using System.Collections;
using Engine;

namespace Level4;

/// <summary>
/// A vertical stack of chips under this object: each chip one step higher and nearer than the last; it can be re-laid,
/// trimmed to 20 chips and given a top-down wobble.
/// </summary>
public sealed class ChipController : Behaviour
{
    public const int MaxChips = 20;
    public const float StepUp = 0.2f, StepNear = 0.1f;

    public List<GameObject> chips = new();
    public Dictionary<GameObject, Vector3> posDic = new();
    public GameObject? chipPerfab;
    public float shakescale = 0.1f;

    /// <summary>The resting place of list position <paramref name="j"/>.</summary>
    public static Vector3 RestingPlace(int j) => new(0f, StepUp * j, -StepNear * (j + 1));

    /// <summary>The first hidden chip as it is, or a new chip from the template on top of the stack.</summary>
    public GameObject? AddAChip()
    {
        foreach (var c in chips)
            if (c != null && !c.activeSelf) return c;
        if (chipPerfab == null) return null;
        var chip = Instantiate(chipPerfab, transform);
        chip.transform.localPosition = RestingPlace(chips.Count);
        chips.Add(chip);
        posDic[chip] = chip.transform.localPosition;
        return chip;
    }

    /// <summary>Puts an object on top of the stack, hidden.</summary>
    public void AddAthing(GameObject thing)
    {
        thing.transform.SetParent(transform, true);
        thing.transform.localPosition = RestingPlace(chips.Count);
        chips.Add(thing);
        posDic[thing] = thing.transform.localPosition;
        thing.SetActive(false);
    }

    public void RemoveAChip(GameObject chip)
    {
        chips.Remove(chip);
        Destroy(chip);
    }

    /// <summary>Re-lays the stack; ends one frame later.</summary>
    public IEnumerator SortChips()
    {
        posDic.Clear();
        for (int j = 0; j < chips.Count; j++) chips[j].transform.localPosition = RestingPlace(j);
        posDic = chips.ToDictionary(c => c, c => c.transform.localPosition);
        yield return null;
    }

    /// <summary>Trims the stack to 20 chips (the others one step higher), then dips each chip from the top down.</summary>
    public IEnumerator UpDownShake()
    {
        if (chips.Count > MaxChips)
        {
            var oldest = chips[0];
            chips.RemoveAt(0);
            Destroy(oldest);
            posDic.Clear();
            for (int j = 0; j < chips.Count; j++)
                chips[j].transform.localPosition = new Vector3(0f, StepUp * (j + 1), -StepNear * (j + 1));
            posDic = chips.ToDictionary(c => c, c => c.transform.localPosition);
        }
        int count = chips.Count;
        if (count == 0) yield break;
        for (int j = count - 1; j >= 0; j--)
        {
            var chip = chips[j].transform;
            var rest = posDic.TryGetValue(chips[j], out var p) ? p : chip.localPosition;
            chip.localPosition = rest;
            chip.TweenLocalJump(rest, -1.5f * shakescale * j / count, 1, 0.4f);
            yield return new WaitForSeconds(0.02f);
        }
    }

    public void LeftRightShake() { }
}
