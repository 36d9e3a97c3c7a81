// Generated from the folders (namespaces follow folders): the namespaces below Vireline.Content.Samples, one per folder, for the code of this project. The engine's come from src/Vireline.Engine/Vireline.Engine.Usings.props.
global using Vireline.Content.Samples.Art;
