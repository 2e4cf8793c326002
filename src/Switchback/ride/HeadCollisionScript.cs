using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// On the driver's head: any solid hit knocks the driver out (the ride ends after the grace time), loosens
/// the headgear, and a hard hit plays the smash effect and sound.
/// </summary>
public class HeadCollisionScript : Behaviour
{
    public GameObject? car;
    public GameObject? headSmashFX;
    public AudioClip? headSmash;
    public Transform? hatPosition;
    public GameObject? hatInstance;
    public bool hatDetached;
    public MeshRenderer? hatRenderer;
    [NonSerialized] public CarScript? script;
    [NonSerialized] public Rigidbody2D? body;
    public bool playSoundFx = true;
    public float impact;

    /// <summary>Head sounds are held back until this time after one played.</summary>
    [NonSerialized] float soundBlockedUntil;

    protected override void Awake()
    {
        script = car is not null && car ? car.GetComponent<CarScript>() : null;
        body = GetComponent<Rigidbody2D>();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.collider;
        if (other is null || other.gameObject.layer == Layers.InteractiveObject || other.CompareTag(Tags.DontKill)) return;
        if (collision.contactCount < 1) return;
        OnHeadHit(collision.GetContact(0).point, collision.relativeVelocity.LengthSquared());
    }

    /// <summary>What a solid hit does, at the first contact point with the hit's squared speed.</summary>
    public void OnHeadHit(Vector2 point, float squaredSpeed)
    {
        if (script is not null && !script.driverDown) script.ReleaseCharacter();
        DetachHat();
        if (squaredSpeed <= impact) return;
        impact = 20f;
        if (headSmashFX is not null && headSmashFX)
        {
            var v = body?.velocity ?? Vector2.Zero;
            float angle = MathF.Atan2(v.Y, v.X) * 57.29578f;
            Instantiate(headSmashFX, point.ToVector3(), EulerMath.FromZ(angle));
        }
        if (playSoundFx && headSmash is not null && Time.time >= soundBlockedUntil && GetComponent<AudioSource>() is { } player)
        {
            player.PlayOneShot(headSmash, Math.Clamp(squaredSpeed / 100f, 0.6f, 1f));
            soundBlockedUntil = Time.time + 0.2f;
        }
    }

    void DetachHat()
    {
        if (hatDetached || hatInstance is null || !hatInstance) return;
        hatDetached = true;
        // "No hat" is an empty model: nothing to drop.
        if (hatInstance.GetComponentInChildren<Renderer>(true) is null) return;
        hatInstance.transform.SetParent(null, true);
        foreach (var c in hatInstance.GetComponentsInChildren<Collider2D>(true)) c.enabled = true;
        var rb = hatInstance.GetComponent<Rigidbody2D>() ?? hatInstance.AddComponent<Rigidbody2D>();
        rb.mass = 0.01f;
        rb.drag = 1f;
        rb.angularDrag = 0.5f;
    }

    /// <summary>Puts a headgear's model on the hat anchor, replacing the one there.</summary>
    public void SetHat(Headgear? headgear)
    {
        if (headgear?.headgear is not { } model || !model || hatPosition is null) return;
        hatInstance = PutOn(hatPosition, model);
        hatDetached = false;
    }

    /// <summary>Replaces whatever sits on a hat anchor by a copy of the model, at the anchor's origin.</summary>
    public static GameObject PutOn(Transform anchor, GameObject model)
    {
        for (int i = anchor.childCount - 1; i >= 0; i--)
        {
            // Off the anchor at once, so the old hat is not taken for a part of the driver before it is gone.
            var old = anchor.GetChild(i).gameObject;
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        var hat = Instantiate(model, anchor, false);
        hat.transform.localPosition = Vector3.Zero;
        Switchback.Ghosts.GhostHelper.SetLayer(hat, anchor.gameObject.layer);
        return hat;
    }
}
