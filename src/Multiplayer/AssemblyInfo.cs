namespace Multiplayer;
