using Ridgeline.Gameplay;

namespace Ridgeline.Bot;

/// <summary>How a bot's run of a level ended.</summary>
public enum BotOutcome
{
    Playing,
    LevelComplete,
    GameOver,
    TimeLimit,
}
