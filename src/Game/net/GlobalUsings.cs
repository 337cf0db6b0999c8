// The room service (network views, remote calls, networked spawning) is used everywhere in the game.
global using Net;
