/*
 * Numbers the play modes and languages; GameManager stores the language's number.
 */
namespace RuaLivre.Game.Core;

public enum GameMode { Online = 0, Offline = 1 }

public enum Language { pt_br = 0, en_us = 1 }
