/*
 * Match types, written by name after the mode in match keys.
 */
namespace Velmora.Game.App;

public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
