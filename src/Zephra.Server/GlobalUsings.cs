// A seat's status is the protocol's status enumeration (it travels in "StatusInGame"); the server
// names it by its role.
global using SeatStatus = Zephra.Protocol.ProtocolVocabulary.PLAYER_STATUS_IN_GAME;
