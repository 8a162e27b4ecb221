using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>Something that joins the menu's tray and leaves it.</summary>
public interface ITrayItem
{
    void SetUp();
    void Remove();
}
