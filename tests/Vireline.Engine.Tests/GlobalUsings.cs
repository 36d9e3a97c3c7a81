// Generated from the folders (namespaces follow folders): the namespaces below Vireline.Engine.Tests, one per folder, for the code of this project. The engine's come from src/Vireline.Engine/Vireline.Engine.Usings.props.
global using Vireline.Engine.Tests.Assets;
global using Vireline.Engine.Tests.AudioPlayback;
global using Vireline.Engine.Tests.Core;
global using Vireline.Engine.Tests.Effects;
global using Vireline.Engine.Tests.Gestures;
global using Vireline.Engine.Tests.Net;
global using Vireline.Engine.Tests.PlayerInput;
global using Vireline.Engine.Tests.Routines;
global using Vireline.Engine.Tests.Scenes;
global using Vireline.Engine.Tests.Services;
global using Vireline.Engine.Tests.Textures;
global using Vireline.Engine.Tests.Tweening;
global using Vireline.Engine.Tests.Typography;
global using Vireline.Engine.Tests.UI;
global using Vireline.Engine.Tests.WorldView;
