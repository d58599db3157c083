global using Xunit;
global using Object = Akkhor.Engine.EngineObject;
