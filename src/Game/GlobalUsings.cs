global using System.Numerics;
global using Engine;
global using Game.Table.Model;
