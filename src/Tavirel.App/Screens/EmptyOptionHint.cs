using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>Says in words what a dropdown's empty option means ("no filter") while it is the one selected.</summary>
public sealed class EmptyOptionHint : Component
{
    public Dropdown? dropdown;
    public TextLabel? hint;

    protected override void LateUpdate()
    {
        if (dropdown is not null && hint is not null)
        {
            var empty = string.IsNullOrEmpty(dropdown.SelectedText);
            if (hint.GameObject.ActiveSelf != empty)
            {
                hint.GameObject.SetActive(empty);
            }
        }
    }
}
