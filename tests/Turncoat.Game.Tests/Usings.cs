namespace Turncoat.Game.Tests;
