namespace Turncoat.Game.Core;

public static class PrefKeys
{
    public const string Level = "Level";
}
