/*
 * Runs a caption through two independent fades that Step advances each frame. The group fade moves
 * curlife between 0 and life, and their ratio drives the canvas group, flares and planes. The text
 * fade is a small state machine in textAlhpaStage, which swaps in the string waiting in _pretext
 * once the old one has faded away. The static calls forward to inst, which Awake sets, and do
 * nothing while there is none. _enter resets the group fade and may schedule _exit, which only
 * reverses it; Step does the final reset and deactivation.
 */
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The full-screen caption: a text over a plain or decorative background, faded in, held and
/// faded out, with an optional typewriter reveal. The caption's object (the one this controller
/// sits on) is inactive until an enter and goes inactive again when the fade-out ends. The
/// static operations act on the live controller, the last one that woke.
/// </summary>
public sealed class ae_screentext : SceneBehaviour
{
    public const string AlignLeft = "l";
    public const string RevealTypewriter = "j";
    public const string PlainBackground = "0";

    /// <summary>Alpha a second the text itself gains or loses when it changes.</summary>
    private const float TextFadeRate = 5f;

    public Text? ptext;

    public CanvasGroup? cg;

    public Image? pimage;

    public SceneObject? magicBG;

    public LensFlare? magicBG_Flare1;

    public LensFlare? magicBG_Flare2;

    public float magicBG_Flare1_brightness;

    public float magicBG_Flare2_brightness;

    public List<Renderer> magicGB_Planes = [];

    /// <summary>
    /// Alphas recorded by Awake, index for index with magicGB_Planes; Step pairs the two lists by
    /// position.
    /// </summary>
    public List<float> magicGB_Planes_alphas = [];

    /// <summary>
    /// Seconds into the group fade, kept between 0 and life by Step; it counts up while adddir is 1
    /// and down while it is -1.
    /// </summary>
    public float curlife;

    public float life;

    public float adddir = 1f;

    public float lerpTime;

    public string anitype = "";

    /// <summary>
    /// Text waiting to be shown; FadeText clears it once it has been handed to ptext, so null means
    /// nothing is pending.
    /// </summary>
    public string? _pretext;

    /// <summary>
    /// Text fade state: -1 ready to take a pending text, 0 rising, 1 fully shown, 2 falling to make
    /// room for the next text.
    /// </summary>
    public int textAlhpaStage = -1;

    public static ae_screentext? inst { get; private set; }

    /// <summary>Shows the caption with <paramref name="context"/> in the style "fade_alpha_duration[_align_reveal[_background]]".</summary>
    public static void enter(string context, string style)
    {
        // A style that does not parse leaves the current caption untouched.
        if (inst && ScreenCaptionStyle.TryParse(style, out var s))
        {
            inst!._enter(context, s.fadeTime, s.duration, s.backgroundAlpha, s.alignment, s.revealMode, s.backgroundType);
        }
    }

    public static void set_text(string txt)
    {
        if (inst)
        {
            inst!._set_text(txt);
        }
    }

    public static void exit()
    {
        if (inst)
        {
            inst!._exit();
        }
    }

    public void _enter(string context, float fadeTime, float duration, float backgroundAlpha, string alignment, string revealMode, string backgroundType)
    {
        var decorative = backgroundType == "1";
        pimage?.sceneObject.SetActive(!decorative);
        magicBG?.SetActive(decorative);
        if (ptext is not null)
        {
            // Any alignment other than "l" or "c" keeps the one the text already has.
            if (alignment == AlignLeft)
            {
                ptext.alignment = TextAnchor.UpperLeft;
            }
            else if (alignment == "c")
            {
                ptext.alignment = TextAnchor.MiddleCenter;
            }
        }

        RestartReveal(revealMode);
        anitype = revealMode;
        if (ptext is not null)
        {
            ptext.color = new Color(1f, 1f, 1f, 1f);
        }

        lerpTime = fadeTime;
        if (pimage is not null)
        {
            pimage.color = pimage.color with { a = backgroundAlpha };
        }

        adddir = 1f;
        SetGroupAlpha(0f);
        curlife = 0f;
        // The floor keeps the division in Step defined: with a fadeTime of 0 the first frame
        // longer than 0.0001 s brings curlife to life, so alpha is 1 at once.
        life = Math.Max(fadeTime, 0.0001f);
        if (!sceneObject.activeSelf)
        {
            sceneObject.SetActive(true);
        }

        // An exit still scheduled by an earlier enter would otherwise cut this caption short. The
        // duration counts from here and so includes the fade-in; zero or less holds the caption
        // until exit is called.
        CancelCalls(nameof(_exit));
        if (duration > 0f)
        {
            CallLater(nameof(_exit), duration);
        }

        _pretext = context;
        // A text already in place must fall to zero first; at stage -1 the next Step takes the new
        // one directly.
        if (textAlhpaStage != -1)
        {
            textAlhpaStage = 2;
        }
    }

    public void _set_text(string text)
    {
        _pretext = text;
        if (textAlhpaStage != -1)
        {
            textAlhpaStage = 2;
        }
    }

    public void _exit()
    {
        life = lerpTime;
        adddir = -1f;
        // Starting at the full lerpTime makes alpha run from 1 down to 0, reaching the end after
        // lerpTime seconds.
        curlife = lerpTime;
    }

    protected override void Awake()
    {
        inst = this;
        magicGB_Planes_alphas.Clear();
        foreach (var plane in magicGB_Planes)
        {
            // A missing plane or material still adds an entry, so later indices stay aligned.
            magicGB_Planes_alphas.Add(plane && plane.material is { } m ? m.GetColor(TintColor).a : 1f);
        }

        if (magicBG_Flare1)
        {
            magicBG_Flare1_brightness = magicBG_Flare1!.brightness;
        }

        if (magicBG_Flare2)
        {
            magicBG_Flare2_brightness = magicBG_Flare2!.brightness;
        }

        sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // An older controller being destroyed must not clear a newer one that has taken over inst.
        if (inst == this)
        {
            inst = null;
        }
    }

    protected override void Update() => Step(Time.frameDuration);

    /// <summary>One frame of the text's own fade and then the caption's.</summary>
    internal void Step(float dt)
    {
        FadeText(dt);
        curlife += dt * adddir;
        if (adddir >= 0f)
        {
            curlife = Math.Min(curlife, life);
        }
        else if (curlife < 0f)
        {
            // Resetting the text state here lets the next enter show its text without first fading
            // out the old one.
            curlife = 0f;
            SetGroupAlpha(0f);
            _pretext = null;
            textAlhpaStage = -1;
            sceneObject.SetActive(false);
        }

        // With life 0.5 and curlife 0.2, alpha is 0.4. Flares and planes are scaled from the
        // values stored in Awake, since scaling their current values would compound every frame.
        var alpha = curlife / life;
        SetGroupAlpha(alpha);
        if (magicBG_Flare1)
        {
            magicBG_Flare1!.brightness = magicBG_Flare1_brightness * alpha;
        }

        if (magicBG_Flare2)
        {
            magicBG_Flare2!.brightness = magicBG_Flare2_brightness * alpha;
        }

        for (var i = 0; i < magicGB_Planes.Count && i < magicGB_Planes_alphas.Count; i++)
        {
            if (magicGB_Planes[i] && magicGB_Planes[i].material is { } material)
            {
                material.SetColor(TintColor, material.GetColor(TintColor) with { a = alpha * magicGB_Planes_alphas[i] });
            }
        }
    }

    private const string TintColor = "_TintColor";

    private void FadeText(float dt)
    {
        switch (textAlhpaStage)
        {
            case -1 when _pretext is not null:
                if (ptext is not null)
                {
                    ptext.text = _pretext;
                }

                SetTextAlpha(dt * TextFadeRate);
                // The reveal restarted in _enter may have been running over the old text while it
                // faded, so it begins again with the new one.
                RestartReveal(anitype);
                textAlhpaStage = 0;
                _pretext = null;
                break;
            case 0:
                var rising = TextAlpha() + (dt * TextFadeRate);
                if (rising >= 1f)
                {
                    rising = 1f;
                    textAlhpaStage = 1;
                }

                SetTextAlpha(rising);
                break;
            case 2:
                // At 5 a second a full text is gone in about 0.2 s; the following Step then finds
                // stage -1 and picks up _pretext.
                var falling = TextAlpha() - (dt * TextFadeRate);
                if (falling <= 0f)
                {
                    falling = 0f;
                    textAlhpaStage = -1;
                }

                SetTextAlpha(falling);
                break;
        }
    }

    /// <summary>Switching the typewriter off and on again starts its reveal from the first character.</summary>
    private void RestartReveal(string revealMode)
    {
        if (ptext?.GetComponent<ui_char_tick_show>() is not { } reveal)
        {
            return;
        }

        reveal.enabled = false;
        // Any mode but "j" leaves the component off, and its ModifyMesh then hides nothing, so the
        // whole text shows at once.
        reveal.enabled = revealMode == RevealTypewriter;
    }

    private float TextAlpha() => ptext?.color.a ?? 0f;

    private void SetTextAlpha(float alpha)
    {
        if (ptext is not null)
        {
            ptext.color = ptext.color with { a = alpha };
        }
    }

    private void SetGroupAlpha(float alpha)
    {
        if (cg is not null)
        {
            cg.alpha = alpha;
        }
    }
}
