global using System.Numerics;
global using Engine;
global using Cardgame.Model;
