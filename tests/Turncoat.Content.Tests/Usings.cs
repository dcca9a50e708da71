namespace Turncoat.Content.Tests;
