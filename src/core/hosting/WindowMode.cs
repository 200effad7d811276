/*
 * Windowed or fullscreen launch choice; GameSession turns Fullscreen into the "borderless" option.
 */
namespace Ridgeline.Core;

public enum WindowMode
{
    Windowed,
    Fullscreen,
}
