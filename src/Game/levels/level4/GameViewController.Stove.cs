using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>The knob's travel: the flame follows the knob between its rest position and this far to the right.</summary>
    public const float KnobTravel = 2.4f;

    /// <summary>The flame's strength is the knob's distance from its rest over this; frying lights above <see cref="FryLit"/>, boiling above <see cref="BoilLit"/>.</summary>
    public const float FlameDistance = 2.5f, FryLit = 0.9f, BoilLit = 0.5f;

    /// <summary>How far right of its rest the knob's hint ends: the middle of the band where this mode lights and the knob still follows.</summary>
    public float KnobHintDistance => ((isfry ? FryLit : BoilLit) * FlameDistance + KnobTravel) / 2f;

    /// <summary>The hand from where the knob is to where it lights the flame.</summary>
    private void ShowKnobHint()
    {
        var btn = guo!.Find("Btn")!;
        var start = guo.Find("StartPos")!.position;
        ShowMoveHand(btn.position, new Vector3(start.x + KnobHintDistance, start.y, btn.position.z), 0.5f);
    }

    /// <summary>Boiling: the pot slides in and the knob waits to be turned.</summary>
    public void StartBoil()
    {
        AddADS();
        Show(bg!.Find("Board1"), false);
        ObsDomoveInAndWait(guo!, () =>
        {
            var btn = guo!.Find("Btn")!;
            // The knob takes presses for boiling as it does for frying.
            btn.GetComponent<SpriteTouch>()!.enabled = true;
            ShowKnobHint();
        }, 0.2f);
    }

    /// <summary>Frying: the flame is put out, the pot slides in again and the knob is armed for frying.</summary>
    public void StartFry()
    {
        Show(bg!.Find("Board1"), false);
        if (washcounter - 1 >= 0 && washcounter - 1 < handlefoodslist.Count) Show(handlefoodslist[washcounter - 1], false);
        ResetGuo();
        ObsDomoveInAndWait(guo!, () =>
        {
            isfry = true;
            var btn = guo!.Find("Btn")!;
            btn.GetComponent<SpriteTouch>()!.enabled = true;
            AudioManager.Instance.PlaySoundEffect("vocal/27", 1f, 0f);
            ShowKnobHint();
        }, 0.2f);
    }

    /// <summary>Puts the flame out and the knob back at its rest position.</summary>
    public void ResetGuo()
    {
        if (main != null) main.startColor = main.startColor.color.WithAlpha(0f);
        var btn = guo!.Find("Btn")!;
        btn.position = guo.Find("StartPos")!.position + new Vector3(0f, 0f, -1f);
    }

    public void OnGuoBtnClick(SpriteTouch touch)
    {
        HideMoveHand();
        AudioManager.Instance.PlaySoundEffect("UI/turnbutton", 1f, 0f);
        IsClickFireBtn = true;
    }

    /// <summary>The knob let go before the flame is lit (a lit knob takes no more presses): its hint comes back.</summary>
    public void OnGuoBtnClickUp(SpriteTouch touch)
    {
        IsClickFireBtn = false;
        if (touch.enabled) ShowKnobHint();
    }

    /// <summary>One frame of a held knob: it follows the pointer within its travel, the flame follows it. True ends the frame.</summary>
    private bool KnobFrame()
    {
        var start = guo!.Find("StartPos")!.position;
        var btn = guo.Find("Btn")!;
        var cam = Camera.main!;
        var m = Input.mousePosition;
        float x = cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0f)).x;
        if (x > start.x && x < start.x + KnobTravel)
        {
            btn.position = new Vector3(x, start.y, -1f);
            float alpha = Vector3.Distance(btn.position, start) / FlameDistance;
            if (main != null) main.startColor = main.startColor.color.WithAlpha(alpha);
            if (isfry)
            {
                if (alpha > FryLit)
                {
                    AudioManager.Instance.PlayMusic("1/fire", 1f, true, false);
                    ClearIdleHint();
                    IsClickFireBtn = false;
                    btn.GetComponent<SpriteTouch>()!.enabled = false;
                    ToolJumpIn(guo.Find("Front")!, FryChain, 0.1f);
                }
                return true;
            }
            if (alpha > BoilLit)
            {
                ClearIdleHint();
                IsClickFireBtn = false;
                btn.GetComponent<SpriteTouch>()!.enabled = false;
                ToolJumpIn(pan!, BoilChain, 0.1f);
            }
        }
        return false;
    }

    private void BoilChain()
    {
        var egg = pan!.Find("Egg")!;
        var water = pan.Find("Water")!;
        ObsDomoveInAndWait(egg, () =>
        {
            AudioManager.Instance.PlaySoundEffect("vocal/36", 1f, 0f);
            ShowMoveHand(egg.position, pan.position, 0.5f);
            SpriteTouchDownToolSet(clicktool2!, () =>
            {
                HideMoveHand();
                Show(clicktool2, false);
                AudioManager.Instance.PlaySoundEffect("vocal/bubble", 1f, 0.2f);
                AudioManager.Instance.PlaySoundEffect("4/egg_drop", 1f, 0f);
                var egg1 = egg.Find("Egg1")!;
                var egg2 = egg.Find("Egg2")!;
                egg1.TweenMove(water.position + new Vector3(0f, -1f, -0.5f), 0.4f).OnComplete(() =>
                    egg2.TweenLocalMoveX(0f, 0.4f).OnComplete(() =>
                    {
                        ShowClickHand(egg2);
                        SpriteTouchDownToolSet(clicktool2!, () =>
                        {
                            HideClickHand();
                            // The eggs boil by themselves.
                            ClearIdleHint();
                            Show(clicktool2, false);
                            AudioManager.Instance.PlaySoundEffect("vocal/bubble", 1f, 0.2f);
                            AudioManager.Instance.PlaySoundEffect("4/egg_drop", 1f, 0f);
                            egg2.TweenMove(water.position + new Vector3(0f, -1f, -0.5f), 0.4f).OnComplete(Boil);
                        }, egg.position);
                    }));
            }, egg.position);
        }, 0.2f);

        void Boil()
        {
            Show(pan.Find("Bubble"), true);
            var fog = pan.Find("Fog")!;
            Show(fog, true);
            egg.TweenMoveY(1f, 5f).SetRelative();
            ShowIndicator("salad", 5f, () =>
            {
                PlayAwardVo(false);
                PlayRandomSmallParticle(pan.position, true);
                NextStep(HandleEgg, 0.3f);
            });
            fog.TweenScale(0.2f, 5f).SetEase(Ease.Linear);
        }
    }

    private void FryChain()
    {
        guo!.Find("Oil")!.TweenScale(0.85f, 1f).SetEase(Ease.OutBack);
        Sprite(guo.Find("Front")!.Find("2")!).TweenFade(1f, 1f);
        var meat = make!.Find("Meat")!;
        var oilFront = guo.Find("OilFront")!;
        ObsDomoveInAndWait(meat.Find(meatNum.ToString())!, () =>
        {
            // The hand starts on the piece to drop (the press area covers the row of pieces).
            ShowMoveHand(meat.Find(meatNum.ToString())!.position, oilFront.position, 0.5f);
            var col = oilFront.GetComponent<Collider2D>();
            if (col != null) col.enabled = false;
            SpriteTouchDownToolSet(clicktool2!, DropMeat, meat.position);
        }, 0.2f);

        void DropMeat()
        {
            if (meatNum > 3) return;
            // One press drops one piece: the press area comes back when the next piece is in.
            Show(clicktool2, false);
            HideMoveHand();
            var piece = meat.Find(meatNum.ToString())!;
            piece.TweenMoveY(0.3f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                AudioManager.Instance.StopMusicByPath("1/fry");
                AudioManager.Instance.PlayMusic("1/fry", 1f, true, false);
                Show(oilFront, true);
                piece.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 5, 1f);
                meatNum++;
                if (meatNum <= 3)
                {
                    var next = meat.Find(meatNum.ToString())!;
                    ObsDomoveInAndWait(next, () =>
                    {
                        Show(clicktool2, true);
                        ShowMoveHand(next.position, oilFront.position, 0.5f);
                    }, 0.2f);
                    return;
                }
                // The meat fries by itself before it can be turned.
                ClearIdleHint();
                Show(guo.Find("Fog"), true);
                for (int i = 1; i <= 3; i++) Sprite(meat.Find(i.ToString())!.GetChild(0)).TweenFade(0.5f, 3f);
                StartCoroutine(DelayCallBack(3f, () =>
                {
                    for (int i = 1; i <= 3; i++)
                    {
                        var p = meat.Find(i.ToString())!;
                        var c = p.GetComponent<Collider2D>();
                        if (c != null) c.enabled = true;
                        p.GetComponent<SpriteTouch>()!.enabled = true;
                        Show(p.Find("Click2"), true);
                    }
                    ShowMeatTurnHint();
                }));
            });
        }
    }

    /// <summary>A click on a frying piece turns it over once; the third turned piece offers the knob back.</summary>
    public void MeatChangeSide(SpriteTouch touch)
    {
        var piece = touch.transform;
        HideClickHand();
        PlayParticleByPath("Particles/hand4", piece.position);
        Show(piece.Find("Click2"), false);
        touch.enabled = false;
        var col = piece.GetComponent<Collider2D>();
        if (col != null) col.enabled = false;
        AudioManager.Instance.PlaySoundEffect("1/knead", 1f, 0f);
        piece.TweenRotate(new Vector3(360f, 0f, 0f), 0.3f, RotateMode.FastBeyond360).SetRelative();
        piece.TweenJump(piece.position, 1f, 1, 0.3f).OnComplete(() =>
        {
            piece.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.3f, 10, 1f);
            ShowMeatTurnHint();
        });
        Sprite(piece.GetChild(0)).TweenFade(1f, 3f).OnComplete(() =>
        {
            frymeatnum++;
            if (frymeatnum == 3) FryDone();
        });
    }

    /// <summary>The tap hand on the next frying piece still to turn, if any.</summary>
    private void ShowMeatTurnHint()
    {
        var meat = make!.Find("Meat")!;
        for (int i = 1; i <= 3; i++)
        {
            var p = meat.Find(i.ToString())!;
            if (p.GetComponent<SpriteTouch>()!.enabled) { ShowClickHand(p); return; }
        }
        ClearIdleHint();
    }

    private void FryDone()
    {
        var meat = make!.Find("Meat")!;
        var btn = guo!.Find("Btn")!;
        var start = guo.Find("StartPos")!;
        PlayRandomSmallParticle(guo.position, true);
        // A touch on the knob turns it back by itself: the hand taps the knob.
        ShowClickHand(btn);
        var attention = StartCoroutine(SpriteJumpAttention(meat));
        UITouchToolSet(() =>
        {
            HideClickHand();
            ClearIdleHint();
            meat.KillTweens();
            if (attention != null) StopCoroutine(attention);
            meat.TweenMoveY(2.6f, 0.4f);
            guo.Find("Fog")!.TweenScale(0.2f, 5f).SetEase(Ease.Linear);
            btn.TweenMoveX(start.position.x, 0.5f).OnComplete(() =>
            {
                btn.GetComponent<SpriteTouch>()!.enabled = false;
                AudioManager.Instance.StopMusicByPath("1/fry");
                PlayAwardVo(false);
                PlayRandomSmallParticle(guo.position, true);
                AudioManager.Instance.StopMusicByPath("1/fire");
                NextStep(CutFish, 0.3f);
            });
        }, btn);
    }
}
