using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>One tab: its header image and the content it shows while open.</summary>
public class TabLogic : Behaviour
{
    public Image? image;
    public Sprite? active, inActive;
    public GameObject? content;
    private bool _isOpen;

    public bool IsOpen => _isOpen;

    public void SetTab(bool value)
    {
        _isOpen = value;
        if (content.Exists()) content!.SetActive(value);
        if (image.Exists()) image!.Sprite = value ? active : inActive;
    }
}
