/*
 * Breaks a headlight at its first collision: spawns the effect, switches off the object's children
 * and removes this component, leaving the object.
 */
using Switchback.Engine;

namespace Switchback;

/// <summary>A headlight that breaks on its first knock.</summary>
public class Lights : Behaviour
{
    public GameObject? smashHeadlightFX;
    public bool smashed;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // A further contact finds the flag set, so the effect spawns once.
        if (smashed) return;
        smashed = true;
        if (smashHeadlightFX is not null && smashHeadlightFX) Instantiate(smashHeadlightFX, transform.position, transform.rotation);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
        Destroy(this);
    }
}
