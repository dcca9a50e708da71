namespace Turncoat.Desktop.Tests;
