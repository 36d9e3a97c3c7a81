// Generated from the folders (namespaces follow folders): the namespaces below Vireline.App, Vireline.Content.Samples, Vireline.Window.Tests, one per folder, for the code of this project. The engine's come from src/Vireline.Engine/Vireline.Engine.Usings.props.
global using Vireline.App.Content;
global using Vireline.App.Launch;
global using Vireline.Content.Samples.Art;
global using Vireline.Window.Tests.Gpu;
global using Vireline.Window.Tests.Harness;
global using Vireline.Window.Tests.PlayThrough;
