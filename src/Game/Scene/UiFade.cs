using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.Scene;

/// <summary>
/// The animation behind a panel's "show", "hide" and "fade_in" triggers: the panel fades (and slides) in from
/// hidden, and out again on "hide" or, when set, a while after it came in. Runs on the game clock.
/// </summary>
public sealed class UiFade : Behaviour
{
    public Animator? Animator;

    /// <summary>Seconds for a full fade.</summary>
    public float Duration = 0.25f;

    /// <summary>Canvas units the panel rises by as it comes in.</summary>
    public float Slide;

    /// <summary>Seconds after coming in at which it fades out by itself; 0 keeps it.</summary>
    public float FadeOutAfter;

    private CanvasGroup _group = null!;
    private RectTransform? _rect;
    private Vector2 _rest;
    private float _alpha;
    private float _target;
    private float _shown;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.alpha = 0f;
        _rect = GetComponent<RectTransform>();
        _rest = _rect?.anchoredPosition ?? Vector2.Zero;
        Animator ??= GetComponent<Animator>();
        if (Animator is not null)
        {
            Animator.TriggerFired += OnTrigger;
        }
    }

    protected override void OnDestroy()
    {
        if (Animator is not null)
        {
            Animator.TriggerFired -= OnTrigger;
        }
    }

    private void OnTrigger(string trigger)
    {
        if (trigger is "show" or "fade_in")
        {
            _target = 1f;
            _shown = 0f;
        }
        else if (trigger == "hide")
        {
            _target = 0f;
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_target > 0f && FadeOutAfter > 0f)
        {
            _shown += dt;
            if (_shown >= FadeOutAfter)
            {
                _target = 0f;
            }
        }
        if (_alpha == _target)
        {
            return;
        }
        var step = Duration > 0f ? dt / Duration : 1f;
        _alpha = _target > _alpha ? MathF.Min(_target, _alpha + step) : MathF.Max(_target, _alpha - step);
        _group.alpha = _alpha;
        if (_rect is not null && Slide != 0f)
        {
            var eased = 1f - (1f - _alpha) * (1f - _alpha);
            _rect.anchoredPosition = _rest + new Vector2(0f, Slide * (1f - eased));
        }
    }
}
