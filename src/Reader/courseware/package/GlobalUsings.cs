// The package loader by its short name, for the dispatcher and its players.
global using ZeRovuManager = ZeRovu.Manager.ZeRovuManager;
