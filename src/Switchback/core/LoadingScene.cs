/*
 * Builds the overlay's objects in code: a canvas with a cover and a label, an animator with two
 * states, and the SceneLoader that receives both. The animator switches between the states on one
 * bool parameter, so setting it fades the cover out and clearing it brings the cover back.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>The loading overlay's scene: a full-screen cover with a spinner line, faded out by its animator.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static readonly Color CoverColor = new(0.07f, 0.09f, 0.14f);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var root = new GameObject("SceneLoader");
        // Sorts above the intro's canvas, which uses 900.
        var canvas = UIBuild.Canvas("Canvas", sortingOrder: 1000);
        canvas.transform.SetParent(root.transform, false);
        var cover = UIBuild.Stretch(canvas, "Cover");
        UIBuild.Image(cover, CoverColor);
        UIBuild.Label(UIBuild.Rect(cover, "Label", new(1, 0), new(1, 0), new(1, 0), new(-40, 30), new(400, 40)),
            "Loading...", 26, TextAnchor.MiddleRight, new Color(0.85f, 0.88f, 0.95f), FontStyle.Bold);
        // The canvas starts hidden, while the root that carries the animator and the loader stays
        // separate from it.
        canvas.gameObject.SetActive(false);

        // Holds alpha at 1 throughout, which undoes the 0 left by an earlier fade. The paths start
        // below the root and must match the object names above.
        var shown = new AnimationClip("Shown", 1f, loop: true)
            .Alpha("Canvas/Cover", 1f, 1f).Alpha("Canvas/Cover/Label", 1f, 1f);
        var fade = new AnimationClip(SceneLoader.FadeState, 0.35f)
            .Alpha("Canvas/Cover", 1f, 0f).Alpha("Canvas/Cover/Label", 1f, 0f);
        var controller = new AnimatorController("SceneLoader");
        controller.AddParameter(SceneLoader.LoadedBool, AnimatorControllerParameterType.Bool);
        var shownState = controller.AddState("Shown", shown);
        var fadeState = controller.AddState(SceneLoader.FadeState, fade);
        shownState.AddTransition(fadeState).When(SceneLoader.LoadedBool);
        fadeState.AddTransition(shownState).When(SceneLoader.LoadedBool, false);
        var animator = root.AddComponent<Animator>()!;
        animator.runtimeAnimatorController = controller;
        // The overlay fades on real time, also over a paused ride.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;

        // The root is inactive while the loader is added, so its fields are set before it starts.
        root.SetActive(false);
        var loader = root.AddComponent<SceneLoader>()!;
        loader.canvas = canvas;
        loader.animator = animator;
        root.SetActive(true);
    }
}
