/*
 * Names the pointer buttons that event data carries; Left is the default.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public enum PointerButton { Left, Right, Middle }
