namespace Turncoat.Engine.Tests;
