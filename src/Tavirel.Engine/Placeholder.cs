namespace Tavirel.Engine;
