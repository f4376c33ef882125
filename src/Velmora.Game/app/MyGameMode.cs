/*
 * Match modes, whose names begin every match key, so renaming changes matchmaking.
 */
namespace Velmora.Game.App;

public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
