using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Support;

/// <summary>A feedback player that only counts how often it was played.</summary>
internal sealed class CountingPlayer : Component, IFeedbackPlayer
{
    public int Plays;

    public void PlayFeedbacks() => Plays++;
}
