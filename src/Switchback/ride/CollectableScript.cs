using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// A trigger along the track that the player's vehicle picks up by driving through it. With a pick-up
/// clip the object flies into the vehicle while the clip plays; hidden at the end of a ride it shrinks
/// away and is removed.
/// </summary>
public abstract class CollectableScript : Behaviour
{
    public const string PlayerTag = "Player";
    /// <summary>How long a hidden collectable takes to shrink away.</summary>
    public const float HideTime = 0.2f;

    public Collider2D? collider;
    public Animation? animation;
    public Animator? animator;
    public IRideVehicle? vehicle;
    public Vector3 position;
    public float length;
    public float passed;
    public bool collected;
    public Transform? child;
    public Vector3 scaleVelocity;
    public ILevelManager? levelManager;

    protected abstract void OnCollected();

    protected override void Start()
    {
        collider = GetComponent<Collider2D>();
        animation = GetComponentInChildren<Animation>();
        if (animator is null) animator = GetComponent<Animator>();
        child = transform.childCount > 0 ? transform.GetChild(0) : null;
        levelManager ??= FindLevelManager();
        enabled = false;
    }

    protected override void OnEnable() => passed = 0;

    /// <summary>Collectables placed in the level report to the scene's ride controller.</summary>
    static ILevelManager? FindLevelManager()
    {
        foreach (var b in FindObjectsOfType<Behaviour>())
            if (b is ILevelManager m) return m;
        return null;
    }

    /// <summary>Takes the collectable out of the ride: it stops reacting, shrinks and is removed.</summary>
    public void Hide()
    {
        enabled = true;
        if (collider is not null) collider.enabled = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (collider is null || !collider.enabled) return;
        var player = FindPlayer(other.transform);
        if (player is null) return;    // ghosts and loose objects pass through
        collider.enabled = false;
        if (animation is not null && animation.clip is not null)
        {
            vehicle = player.GetComponent<IRideVehicle>();
            length = animation.clip.length;
            position = transform.position;
            animation.Play();
            collected = true;
            enabled = true;
        }
        else if (animation is null && animator is null)
        {
            Destroy(gameObject);
        }
        OnCollected();
    }

    static GameObject? FindPlayer(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject.CompareTag(PlayerTag)) return t.gameObject;
        return null;
    }

    protected override void LateUpdate()
    {
        passed += Time.deltaTime;
        if (collected)
        {
            float f = length > 0 ? Mathf.Clamp01(passed / length) : 1f;
            if (vehicle is not null) transform.position = Vector3.Lerp(position, vehicle.chassisCenter, f);
            // Once in the vehicle the pick-up has nothing left to show.
            if (f >= 1f) Destroy(gameObject);
            return;
        }
        if (passed >= HideTime)
        {
            Destroy(gameObject);
            return;
        }
        if (child is not null)
        {
            var s = child.localScale;
            float dt = Time.deltaTime;
            child.localScale = new Vector3(
                Mathf.SmoothDamp(s.X, 0, ref scaleVelocity.X, HideTime, float.PositiveInfinity, dt),
                Mathf.SmoothDamp(s.Y, 0, ref scaleVelocity.Y, HideTime, float.PositiveInfinity, dt),
                Mathf.SmoothDamp(s.Z, 0, ref scaleVelocity.Z, HideTime, float.PositiveInfinity, dt));
        }
    }
}
