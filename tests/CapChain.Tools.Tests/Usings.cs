global using CapChain.Desktop.Tests;
global using CapChain.Desktop.Tests.Window;
