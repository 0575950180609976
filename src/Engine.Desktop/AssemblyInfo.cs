namespace Engine.Desktop;
