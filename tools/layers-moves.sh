#!/bin/sh
# Moves the game's files so that every folder is one namespace and every namespace one layer. Pure moves (git mv),
# no edits, so history follows the files; tools/layers-namespaces.sh then rewrites the namespace and using lines.
# Both are safe to re-run: a move whose source is gone is skipped.
set -e
cd "$(git rev-parse --show-toplevel)"
mv_() { [ -e "$1" ] || return 0; mkdir -p "$(dirname "$2")"; git mv "$1" "$2"; }
G=src/Game
# the bottom UI kit: nothing in it knows a feature
mv_ $G/scenes/Ui.cs $G/ui/Ui.cs
mv_ $G/chat/InputLock.cs $G/ui/InputLock.cs
mv_ $G/course/CameraFollow2D.cs $G/ui/CameraFollow2D.cs
# the shooter's templates belong to the shooter, the course's scene builder to the scene builders
mv_ $G/scenes/ShooterTemplates.cs $G/shooter/ShooterTemplates.cs
mv_ $G/course/CourseScene.cs $G/scenes/CourseScene.cs
# the waiting room's bot button is the lobby's; the host only implements the filler
mv_ $G/hosting/BotFillButton.cs $G/lobby/BotFillButton.cs
mv_ $G/hosting/IBotSeatFiller.cs $G/lobby/IBotSeatFiller.cs
# the services screen sits on the services and on the kit
mv_ $G/services/ServicesScreen.cs $G/services/screen/ServicesScreen.cs
mv_ $G/services/TestScript.cs $G/services/screen/TestScript.cs
# bots: strategies read the table's model only; the drivers play the features
for f in TableBot FigureBot DuelBot MenuBot; do mv_ $G/bots/$f.cs $G/bots/drivers/$f.cs; done
# the engine's headless host needs no window library
mv_ src/Engine.Desktop/HeadlessHost.cs src/Engine/Platform/HeadlessHost.cs
mv_ src/Engine.Desktop/CompanionDevices.cs src/Engine/Platform/CompanionDevices.cs
# the App's game pieces
mv_ src/App/BotSeatFiller.cs $G/hosting/BotSeatFiller.cs
mv_ src/App/DuelOpponent.cs $G/hosting/DuelOpponent.cs
mv_ src/App/GameWatch.cs $G/hosting/GameWatch.cs
for f in FallingBall PlaceholderArt PlaceholderController PlaceholderScene; do mv_ src/App/Placeholder/$f.cs $G/hosting/demo/$f.cs; done
