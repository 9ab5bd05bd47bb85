using System.Collections;
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// A pop-up placed in the scene: opening adds a dimming background under it and plays its "Open" state; closing
/// plays "Close", removes the background and destroys the pop-up after <see cref="destroyTime"/>.
/// </summary>
public sealed class InScenePopup : Component
{
    public const string BackgroundName = "PopupBackground";
    public const float FadeSeconds = 0.4f;

    public Color backgroundColor = new(10f / 255f, 10f / 255f, 10f / 255f, 0.6f);
    public float destroyTime = 0.5f;

    private GameObject? m_background;
    private bool isOpen;
    private Coroutine? _destruction;

    public bool IsOpen => isOpen;

    public GameObject? Background => m_background;

    public void Open()
    {
        if (isOpen)
        {
            return;
        }

        // Reopened while its destruction waits: it stays.
        StopCoroutine(_destruction);
        _destruction = null;
        AddBackground();
        isOpen = true;
        if (GetComponent<AnimationStates>() is { } animator && animator.HasState("Open"))
        {
            animator.Play("Open");
        }
    }

    public void Close()
    {
        if (!isOpen)
        {
            return;
        }

        if (GetComponent<AnimationStates>() is { CurrentStateName: "Open" } animator && animator.HasState("Close"))
        {
            animator.Play("Close");
        }

        RemoveBackground();
        _destruction = StartCoroutine(RunPopupDestroy());
        isOpen = false;
    }

    private void AddBackground()
    {
        var background = RectTransform.Create(BackgroundName);
        m_background = background.GameObject;
        var image = background.GameObject.AddComponent<Image>();
        image.Color = backgroundColor;
        var fade = background.GameObject.AddComponent<AnimationStates>();
        fade.UseScaledTime = true;
        fade.AddState(new TweenClip("FadeIn", FadeSeconds, Ease.Linear) { AlphaFrom = 0f, AlphaTo = 1f });
        fade.Play("FadeIn");

        if (GameObject.Find("Canvas") is not { } canvas)
        {
            return;
        }

        background.GameObject.SetParent(canvas);
        background.LocalScale = Vector3.One;
        background.Stretch();
        background.GameObject.SiblingIndex = GameObject.SiblingIndex;
    }

    private void RemoveBackground()
    {
        Destroy(m_background);
        m_background = null;
    }

    private IEnumerator RunPopupDestroy()
    {
        yield return new WaitForSeconds(destroyTime);
        Destroy(m_background);
        Destroy(GameObject);
    }
}

/// <summary>What the scene's buttons call: shows a pop-up that lives in the scene, opens it, and closes it by hiding it, so it can open again.</summary>
public class InScenePopupOpener : Component
{
    public GameObject? popupInScene;
    protected GameObject? m_popup;

    public virtual void OpenPopup()
    {
        if (popupInScene is null || popupInScene.IsDestroyed || popupInScene.IsPendingDestroy)
        {
            Log.Warning("Popup object not assigned in the inspector or missing in the scene.");
            return;
        }

        m_popup = popupInScene;
        m_popup.SetActive(true);
        var popup = m_popup.GetComponent<InScenePopup>();
        // One already open would not play its opening again, and would stay shrunk to nothing over its dimmed screen.
        if (popup is { IsOpen: true })
        {
            return;
        }

        RectTransform.Of(m_popup).LocalScale = Vector3.Zero;
        popup?.Open();
    }

    public virtual void ClosePopup()
    {
        if (m_popup is null || m_popup.IsDestroyed || m_popup.IsPendingDestroy)
        {
            Log.Warning("No popup object is currently active or assigned.");
            return;
        }

        m_popup.GetComponent<InScenePopup>()?.Close();
        // Hiding stops the pending destruction: the pop-up stays in the scene for the next opening.
        m_popup.SetActive(false);
    }
}
