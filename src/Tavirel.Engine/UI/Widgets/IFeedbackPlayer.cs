namespace Tavirel.Engine.UI;

/// <summary>Plays a prepared set of feedback effects (scale punch, fade, flash, particles) on its object.</summary>
public interface IFeedbackPlayer
{
    void PlayFeedbacks();
}
