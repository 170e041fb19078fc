global using Xunit;
global using StorageRunner.Engine;
global using System.Numerics;
global using StorageRunner.Game;
